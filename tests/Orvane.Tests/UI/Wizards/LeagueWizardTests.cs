/*
 * Drives the league tutorial and results wizards from the player's side and checks what the
 * labels, page indicator, opened panels and league service say afterwards. A test starts the rig,
 * opens a wizard through the service on the host's main thread, then taps buttons and steps engine
 * time so that transitions finish. Work that depends on the server is awaited with a condition
 * instead of a fixed time. Variations come from seeding the server before the start, editing the
 * configuration text, or writing records straight into the server's league database.
 */
namespace Orvane.Tests.UI.Wizards;

using System.Text.Json.Nodes;
using Engine.UI;
using Microsoft.Extensions.DependencyInjection;
using Orvane.League;
using Orvane.Server.Realtime;
using Orvane.Tests.Cloud;
using Orvane.Tests.Core;
using Orvane.UI.Arcade;
using Orvane.UI.Arcade.Panels;
using Orvane.UI.Arcade.Sections;
using Orvane.UI.Wizards.Leagues;
using Orvane.Testing.Server;

/// <summary>The league tutorial and results wizards on the overlay, driven by taps, against the local server's league service.</summary>
public sealed class LeagueWizardTests : CloudRigTest
{
    private const string Welcome = "Welcome to the " + NullLeaguePlugin.DefaultName + " league!";
    private LeagueWizardRig _wizards = null!;

    /// <summary>
    /// The league database inside the running server; a write here reaches the client through its
    /// listeners, as another device's score would.
    /// </summary>
    private RealtimeInstance ServerLeagues => Rig.Server.Server.Services.GetRequiredService<RealtimeDatabase>().Leagues;

    private async Task StartAsync() => _wizards = await LeagueWizardRig.StartAsync(Rig);

    public override async ValueTask DisposeAsync()
    {
        // The field is still null when the start itself failed. The wizards go before the base
        // class's rig because their disposal runs on that rig's host.
        _wizards?.Dispose();
        await base.DisposeAsync();
    }

    /// <summary>How many league panels the wizards opened with the start button, right after a join or not.</summary>
    private int PanelRequests(bool justJoined) =>
        _wizards.OpenedPanels.OfType<LeaguePanelController>().Count(p => p.PanelMetadata == new LeaguePanelController.LeaguePanelMetadata(justJoined, true));

    /// <summary>
    /// Opacities of the active dots from left to right: 1 for the current page and 0.2 for the
    /// others, so the second of three pages reads 0.2, 1, 0.2. The start page has no dot of its
    /// own, which is why the league table is the first.
    /// </summary>
    private float[] DotAlphas() =>
        [.. _wizards.Page<PageIndicatorDisplay>().Dots.Where(d => d.GameObject.ActiveSelf).Select(d => d.CanvasGroup!.Alpha)];

    /// <summary>
    /// Covers the whole tutorial twice: first as a player without a league, where the last button
    /// joins, then as a member, where the same button only closes.
    /// </summary>
    [Fact]
    public async Task A_new_player_walks_the_tutorial_and_joins_a_league_through_the_points_page()
    {
        await StartAsync();
        Assert.False(_wizards.Service.HasJoinedLeague.Value);
        Rig.Auth.Host.OnMainThread(() => _wizards.Service.ShowTutorialWizard(_wizards.FactoryStack));
        _wizards.Step(1f);
        Assert.True(_wizards.Shows("Leagues unlocked!"));
        // the five leagues burst out: the first large in the centre, the neighbours facing each other
        var burst = _wizards.Page<UnlockedLeagueStartPage>();
        // The burst has six particles although the table lists five leagues, so this number is not
        // a count of leagues.
        Assert.Equal(6, burst.ParticleEngine!.ParticleList.Count);

        _wizards.Tap("Continue");
        _wizards.Step(0.5f);
        var table = _wizards.Page<LeagueTablePage>();
        Assert.True(_wizards.Shows("Pellam"));
        // top league first, none marked as the player's
        Assert.Equal(["League 1", "League 2", "League 3", "League 4", "League 5"], table.Rows.Select(r => r.LeagueNumberLabel!.PlainText));
        Assert.All(table.Rows, r => Assert.False(r.Controller!.IsCurrentLeague));
        Assert.Equal([1f, 0.2f, 0.2f], DotAlphas());

        _wizards.Tap("Next");
        _wizards.Step(0.5f);
        Assert.True(_wizards.Shows("Nine attempts a day"));
        Assert.Equal([0.2f, 1f, 0.2f], DotAlphas());
        _wizards.Tap("Back");
        _wizards.Step(0.5f);
        // the table page again, with a new view and the same rows
        Assert.Equal(5, _wizards.Page<LeagueTablePage>().Rows.Count);
        Assert.Equal([1f, 0.2f, 0.2f], DotAlphas());
        _wizards.Tap("Next");
        _wizards.Step(0.5f);
        _wizards.Tap("Next");
        _wizards.Step(0.5f);
        Assert.True(_wizards.Shows("League points"));
        Assert.Equal([0.2f, 0.2f, 1f], DotAlphas());

        _wizards.Tap("Join the league");
        // The join needs the server's answer, so the welcome is awaited by condition and not by a
        // fixed step.
        await Rig.StepUntil(() => _wizards.Shows(Welcome));
        Assert.True(_wizards.Service.HasJoinedLeague.Value);
        Assert.Equal("bronze", _wizards.Service.CurrentLeagueMetadata.Value!.LeagueId);
        Assert.True(_wizards.Shows("Close"));
        Assert.True(_wizards.Shows("Play your attempts today to climb your group's leaderboard and get promoted."));
        Assert.Equal(1, PanelRequests(justJoined: true));
        // the points page waits under the alert until the player has read it
        Assert.True(_wizards.Wizard.IsShowing);

        // Dismissing the alert is what lets the wizard close; the second of stepping gives both
        // time to leave the screen.
        _wizards.Tap("OK");
        _wizards.Step(1f);
        Assert.False(_wizards.Shows(Welcome));
        Assert.False(_wizards.Wizard.IsShowing);
        Assert.Empty(_wizards.Wizard.WizardQueue.PageControllers);

        // a player who has joined closes the tutorial from its last page without a server call
        Rig.Auth.Host.OnMainThread(() => _wizards.Service.ShowTutorialWizard(_wizards.FactoryStack));
        _wizards.Step(1f);
        _wizards.Tap("Continue");
        _wizards.Step(0.5f);
        _wizards.Tap("Next");
        _wizards.Step(0.5f);
        _wizards.Tap("Next");
        _wizards.Step(0.5f);
        _wizards.Tap("Close");
        _wizards.Step(1f);
        Assert.False(_wizards.Wizard.IsShowing);
        // The count is still the one from the first walk, which shows that closing as a member
        // asked for no further panel.
        Assert.Equal(1, PanelRequests(justJoined: true));
        Assert.Equal([], Rig.Fatal.Shown);
    }

    [Fact]
    public async Task With_eleven_leagues_the_burst_shows_the_first_six_listed_and_the_table_runs_from_the_top_league_down()
    {
        // The seed must come before the start, because the rig loads the league list while
        // starting.
        using (var admin = Rig.Server.AdminClient())
            await admin.SendJsonAsync(System.Net.Http.HttpMethod.Post, "admin/seed", new JsonObject { ["name"] = "eleven-leagues" }, cancellationToken: TestContext.Current.CancellationToken);
        await StartAsync();
        Rig.Auth.Host.OnMainThread(() => _wizards.Service.ShowTutorialWizard(_wizards.FactoryStack));
        _wizards.Step(1f);

        var start = (UnlockedLeagueStartPageController)_wizards.Wizard.WizardQueue.PageControllers[0]!;
        IReadOnlyList<(Orvane.UI.Particles.ParticleSpriteType Type, Engine.Assets.Sprite? Sprite)> burst = [];
        var listed = new List<LeaguesConfiguration.LeagueConfig>();
        Rig.Auth.Host.OnMainThread(() =>
        {
            // Subscribing hands over the current value at once, so both lists are filled when this
            // main-thread call returns.
            start.LeagueDisplayIds.Subscribe(ids => burst = ids);
            _wizards.Service.CurrentConfiguration.Subscribe(c => listed = [.. c.Configuration]);
        });
        var plugin = _wizards.Service.LeaguePlugin;
        Assert.Equal(Enumerable.Range(0, 6).Select(i => (Orvane.UI.Particles.ParticleSpriteType)i), burst.Select(b => b.Type));
        // Icons alternate by place in the list: places 0, 2 and 4 take the flipped illustration,
        // places 1, 3 and 5 the plain one.
        Assert.Equal(
            listed.Take(6).Select((l, i) => plugin.SpriteAssetForId(l.DisplayId, i % 2 == 0 ? ILeaguePlugin.LeagueIconType.IllustrationFlipped : ILeaguePlugin.LeagueIconType.Illustration)),
            burst.Select(b => b.Sprite));
        // The comparison above would also pass if every lookup gave null or one shared sprite;
        // this rules that out for the first pair.
        Assert.NotSame(burst[0].Sprite, burst[1].Sprite);

        _wizards.Tap("Continue");
        _wizards.Step(0.5f);
        var rows = _wizards.Page<LeagueTablePage>().Rows;
        // The burst stops at six leagues, but the table has a row for all eleven, numbered from 1
        // at the top.
        Assert.Equal(Enumerable.Range(1, 11).Select(n => "League " + n), rows.Select(r => r.LeagueNumberLabel!.PlainText));
    }

    [Fact]
    public async Task The_close_button_of_the_league_list_ends_the_tutorial_without_joining()
    {
        await StartAsync();
        Rig.Auth.Host.OnMainThread(() => _wizards.Service.ShowTutorialWizard(_wizards.FactoryStack));
        _wizards.Step(1f);
        _wizards.Tap("Continue");
        _wizards.Step(0.5f);

        // The button is found through the page's own reference, not by a label.
        _wizards.Tap(_wizards.Page<LeagueTablePage>().CloseButton!);
        _wizards.Step(1f);

        Assert.False(_wizards.Wizard.IsShowing);
        Assert.False(_wizards.Service.HasJoinedLeague.Value);
        Assert.Equal(0, PanelRequests(justJoined: true));
    }

    /// <summary>
    /// Serves the app's own text resources with one literal replacement. The match is exact, spaces
    /// and quotes included: if the text is not found, the configuration loads unchanged and the
    /// test would run on the shipped settings. A missing resource stays null.
    /// </summary>
    private sealed class EditedConfig(string from, string to) : Orvane.Core.ITextResources
    {
        public string? LoadText(string path) => Orvane.Core.AssetFolderResources.ForApp().LoadText(path)?.Replace(from, to, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_join_that_places_the_player_in_no_league_the_game_knows_reports_it_and_closes_the_tutorial_without_a_welcome()
    {
        // a build whose configuration says no leagues: no league list is loaded, yet the server still places the player
        _wizards = await LeagueWizardRig.StartAsync(Rig, config: Orvane.Core.OrvaneConfig.Load(new EditedConfig("\"gameSupportsLeagues\": \"1\"", "\"gameSupportsLeagues\": \"0\"")));
        Rig.Auth.Host.OnMainThread(() => _wizards.Service.ShowTutorialWizard(_wizards.FactoryStack));
        _wizards.Step(1f);
        // The tutorial's pages can be walked even without a league list, so the same three taps
        // lead to the points page.
        foreach (var button in new[] { "Continue", "Next", "Next" })
        {
            _wizards.Tap(button);
            _wizards.Step(0.5f);
        }

        _wizards.Tap("Join the league");
        await Rig.StepUntil(() => !_wizards.Wizard.IsShowing);

        // The failure leaves a trace in the analytics reports; the player sees the tutorial close
        // with no popup and no league panel.
        Assert.Contains(Sinks.Analytics.Reports, r => r.Message == LeaguePointsPageController.JoinFailedState);
        Assert.Equal(0, _wizards.Popups.Count);
        Assert.Equal(0, PanelRequests(justJoined: true));
    }

    [Fact]
    public async Task A_join_the_server_refuses_shows_the_fatal_error_and_keeps_the_points_page()
    {
        // the league server refuses this game id: start-up goes on without leagues, and the join fails with its status
        _wizards = await LeagueWizardRig.StartAsync(Rig, config: Orvane.Core.OrvaneConfig.Load(new EditedConfig("\"gameId\": \"pellam\"", "\"gameId\": \"pel am\"")));
        Rig.Auth.Host.OnMainThread(() => _wizards.Service.ShowTutorialWizard(_wizards.FactoryStack));
        _wizards.Step(1f);
        // no leagues: no sprite in the burst, no row in the list
        Assert.All(_wizards.Page<UnlockedLeagueStartPage>().ParticleEngine!.ParticlesContainer!.GameObject.GetComponentsInChildren<Orvane.UI.Particles.Particle>(), p => Assert.Null(p.Data!.Sprite));
        // The walk goes on with an empty table, since missing leagues do not block the way to the
        // join button.
        _wizards.Tap("Continue");
        _wizards.Step(0.5f);
        Assert.Empty(_wizards.Page<LeagueTablePage>().Rows);
        _wizards.Tap("Next");
        _wizards.Step(0.5f);
        _wizards.Tap("Next");
        _wizards.Step(0.5f);

        _wizards.Tap("Join the league");
        await Rig.StepUntil(() => Rig.Fatal.Shown.Count > 0);
        // The extra second gives the wizard time to close if the error were to end it, so the
        // checks below prove that the page stays.
        _wizards.Step(1f);

        Assert.StartsWith("Status code: 400", Rig.Fatal.Shown[0], StringComparison.Ordinal);
        Assert.True(_wizards.Wizard.IsShowing);
        Assert.True(_wizards.Shows("League points"));
        Assert.True(_wizards.Shows("Join the league"));
        Assert.False(_wizards.Service.HasJoinedLeague.Value);
    }

    /// <summary>
    /// Builds a finished day in order: a group, a winning score, a new day, then the results. Each
    /// stage waits for the client to see the one before it.
    /// </summary>
    [Fact]
    public async Task After_the_days_end_the_results_show_each_positions_move_and_the_players_outcome_and_next_assigns_todays_group()
    {
        await StartAsync();
        // Assigning a group directly gives the player a league and nine rivals without walking the
        // tutorial.
        await Rig.Run(() => _wizards.Service.AssignDailyGroup());
        await Rig.StepUntil(() => _wizards.Service.LeaguePlayers.Members.Value.Count == 10);
        var data = _wizards.Service.CurrentLeagueMetadata.Value!;
        ServerLeagues.Set($"dailyGroups/pellam/{data.DailyGroup!.DayId}/{data.DailyGroup.Id}/records/{Rig.Uid}", new JsonObject { ["dailyBestScore"] = 100000 });
        // A score of 100000 has to put the player first before the day ends, because the promotion
        // checked below rests on that position.
        await Rig.StepUntil(() => _wizards.Service.LeaguePlayers.PlayerPosition.Value == 1);

        Rig.Auth.AdvanceClock(TimeSpan.FromDays(1));
        // The ticker is updated by hand after the clock moves, so the service knows that the day
        // has changed when the results open.
        Rig.Auth.Host.OnMainThread(() => _wizards.Ticks.Update(1f));
        Rig.Auth.Host.OnMainThread(() => _wizards.Service.ShowResultsWizard(_wizards.FactoryStack));
        _wizards.Step(1f);

        var page = _wizards.Page<LeagueResultsPage>();
        var outcomes = new List<string>();
        // Collects each description the page publishes, so even a brief change during the fade
        // would show up in the final comparison.
        Rig.Auth.Host.OnMainThread(() => ((LeagueResultsPageController)_wizards.Wizard.WizardQueue.CurrentPageController!).ResultsDescription.Subscribe(outcomes.Add));
        var rows = page.Rows.Where(r => r.GameObject.ActiveSelf).ToList();
        Assert.Equal(10, rows.Count);
        Assert.Equal(Enumerable.Range(1, 10).Select(p => p.ToString(System.Globalization.CultureInfo.CurrentCulture)), rows.Select(r => r.PositionLabel!.PlainText));
        // bronze, groups of ten: the first three move up, nobody moves down
        Assert.Equal([.. Enumerable.Repeat(LeagueLeaderboardPlayerCell.ArrowUp, 3), .. Enumerable.Repeat(LeagueLeaderboardPlayerCell.ArrowRight, 7)],
            rows.Select(r => r.PositionIcon!.PlainText));
        // The index is turned into a position: the one divider sits on the row at index 2, giving
        // 3, the last place that moves up.
        Assert.Equal([3], rows.Select((r, i) => (r, i)).Where(p => p.r.Divider!.ActiveSelf).Select(p => p.i + 1));
        // The player's own row comes first and is told apart by its white name; the next row's
        // name is in the darker colour.
        Assert.Equal(Rig.Profile.VantorId.Value, rows[0].PlayerNameLabel!.PlainText);
        Assert.Equal(Orvane.UI.Swatch.White, rows[0].PlayerNameLabel!.Color);
        Assert.Equal(Orvane.UI.Swatch.Black30, rows[1].PlayerNameLabel!.Color);
        Assert.True(_wizards.Shows("Congratulations, you were promoted!"));
        Assert.True(_wizards.Shows("View league"));

        // two quick presses: one job, the button stops taking taps at the first
        _wizards.Tap("View league");
        // This press goes straight to the host, without the 0.3 s wait of the rig's own tap, so it
        // lands right after the first one.
        Rig.Auth.Host.Tap(page.NextButton!);
        Assert.False(page.NextButton!.Interactable);
        await Rig.StepUntil(() => !_wizards.Wizard.IsShowing);

        Assert.Equal("silver", _wizards.Service.CurrentLeagueMetadata.Value!.LeagueId);
        // today's league and group did not replace yesterday's outcome while the wizard faded out
        Assert.Equal(["Congratulations, you were promoted!"], outcomes.Distinct());
        // The new group belongs to the current day, so the button did assign a fresh group as well
        // as the higher league.
        Assert.Equal(_wizards.Service.LeagueTime.CurrentDay.Value, _wizards.Service.CurrentLeagueMetadata.Value.DailyGroup!.DayId);
        Assert.Equal(1, PanelRequests(justJoined: false));
        // A second job started by the double press would have left this line in the log.
        Assert.DoesNotContain(Sinks.Log.Lines, l => l.Contains("Job runner busy", StringComparison.Ordinal));
        Assert.Equal([], Rig.Fatal.Shown);
    }
}
