/*
 * Drives the league screens end to end, with the arcade's panels and wizard reading from the test
 * server. StartAsync must run first, since _wizards is null until then; a test then opens a
 * screen, taps through it and steps frames until the server's changes have arrived. ServerLeagues
 * reads and writes the server's own data, so a test can set scores without going through the
 * client and compare the drawn rows with ServerOrder. GroupPath, Rows and Shown look things up
 * afresh at each call, because the group, rows and panels change during a test.
 */
namespace Orvane.Tests.UI.Arcade;

using System.Globalization;
using System.Text.Json.Nodes;
using Engine;
using Engine.UI;
using Microsoft.Extensions.DependencyInjection;
using Orvane.League;
using Orvane.Server.Leagues;
using Orvane.Server.Realtime;
using Orvane.Tests.Cloud;
using Orvane.Tests.Core;
using Orvane.Tests.UI.Wizards;
using Orvane.UI;
using Orvane.UI.Arcade.Panels;
using Orvane.UI.Arcade.Sections;
using Orvane.UI.Wizards.Leagues;

/// <summary>
/// The league journey on the overlay with the arcade's panels, against the local server's league
/// service on its dev clock: the tutorial from the league entry, the league panel with the server's
/// ranking, the about-leagues panel, Home's league cards, and the results at the day's end.
/// </summary>
public sealed class LeaguePanelTests : CloudRigTest
{
    /// <summary>
    /// The text that tells WalkTheTutorialAndJoin that the join has gone through.
    /// </summary>
    private const string Welcome = "Welcome to the " + NullLeaguePlugin.DefaultName + " league!";
    private LeagueWizardRig _wizards = null!;

    /// <summary>
    /// The server's own league store. What is Set here reaches the client through its listener some
    /// frames later, so tests follow a write with StepUntil.
    /// </summary>
    private RealtimeInstance ServerLeagues => Rig.Server.Server.Services.GetRequiredService<RealtimeDatabase>().Leagues;

    private Engine.Runtime Runtime => Rig.Auth.Host.Runtime;

    public override async ValueTask DisposeAsync()
    {
        // The wizard rig is built on Rig, so it is disposed before the base class takes that down.
        // The null check covers a test that failed before StartAsync had finished.
        _wizards?.Dispose();
        await base.DisposeAsync();
    }

    private async Task StartAsync() => _wizards = await LeagueWizardRig.StartAsync(Rig, withArcade: true);

    private string GroupPath
    {
        // Needs a player who is in a group, and throws otherwise. It follows the client's current
        // metadata, so once a new day's group is assigned the same property points to that group's
        // path.
        get
        {
            var group = _wizards.Service.CurrentLeagueMetadata.Value!.DailyGroup!;
            return $"dailyGroups/pellam/{group.DayId}/{group.Id}";
        }
    }

    /// <summary>
    /// Single makes each lookup an assertion as well: it throws unless exactly one active object
    /// carries the component.
    /// </summary>
    private T Shown<T>() where T : Component => Rig.Auth.Host.AllActive().Select(go => go.GetComponent<T>()).OfType<T>().Single();

    /// <summary>
    /// Inactive rows in the section's list are skipped, so the count and order are those on screen.
    /// </summary>
    private List<LeagueLeaderboardPlayerCell> Rows() => [.. Shown<LeagueLeaderboardSection>().Rows.Where(r => r.GameObject.ActiveSelf)];

    /// <summary>The group's names as the server ranks it.</summary>
    private List<string> ServerOrder()
    {
        // Ranks the raw server data instead of reading the client's members, then turns each uid
        // into the name a row shows.
        var group = ServerLeagues.Get(GroupPath);
        return [.. LeagueRanking.Rank(group).Select(m => group!["members"]![m.Uid]!["vantorId"]!.GetValue<string>())];
    }

    /// <summary>
    /// Position 0 is the end of the content, where the button under the rows can be tapped.
    /// </summary>
    private void ScrollTo(float position) => Shown<LeaguePanel>().GetComponentInChildren<ScrollRect>()!.VerticalNormalizedPosition = position;

    /// <summary>
    /// Expects the wizard to be open on its first page, and ends with the league panel on top. The
    /// steps between taps let the next page come in before its button is looked up by label. The
    /// join needs an answer from the server, so it is awaited by its text and not by a fixed time.
    /// </summary>
    private async Task WalkTheTutorialAndJoin()
    {
        _wizards.Step(1f);
        _wizards.Tap("Continue");
        _wizards.Step(0.5f);
        _wizards.Tap("Next");
        _wizards.Step(0.5f);
        _wizards.Tap("Next");
        _wizards.Step(0.5f);
        _wizards.Tap("Join the league");
        await Rig.StepUntil(() => _wizards.Shows(Welcome));
        _wizards.Tap("OK");
        _wizards.Step(1f);
    }

    [Fact]
    public async Task The_league_entry_walks_a_new_player_through_the_tutorial_into_todays_group_ranked_as_the_server_ranks_it()
    {
        await StartAsync();
        // This player has no group yet, so the league entry brings up the wizard and not the
        // league panel.
        Rig.Auth.Host.OnMainThread(_wizards.FactoryStack.OpenLeagues);
        Assert.True(_wizards.Wizard.IsShowing);
        await WalkTheTutorialAndJoin();

        var league = Assert.IsType<LeaguePanelController>(_wizards.FactoryStack.TopPanel);
        // The first flag is true when the panel follows the tutorial and false when it follows the
        // results, as the day's end test expects.
        Assert.Equal(new LeaguePanelController.LeaguePanelMetadata(true, true), league.PanelMetadata);
        var panel = Shown<LeaguePanel>();
        // the start button stands in for the back button, with room kept for it under the last section
        Assert.True(panel.PanelFooter!.ActiveSelf);
        Assert.False(league.LeagueHeaderComponentController.ShowBackButton.Value);
        Assert.True(panel.SafeFooter!.GetComponent<Engine.UI.Layout.LayoutElement>()!.MinHeight >= LeaguePanelController.StartButtonPadding);
        // Waits for the whole group, because the row count and ranking below need all ten members.
        await Rig.StepUntil(() => _wizards.Service.LeaguePlayers.Members.Value.Count == 10);

        // a tie with a bot on the league score: the earlier join goes first, on both sides
        var bot = ServerLeagues.Get(GroupPath + "/members")!.AsObject().Select(p => p.Key).First(uid => uid != Rig.Uid);
        // The league score is the daily best plus the best attempts: 50000 + 700 + 300 = 51000,
        // level with the bot's 51000 and no attempts. attempt2 was started but has no score, so it
        // adds nothing.
        ServerLeagues.Set($"{GroupPath}/records/{Rig.Uid}",
            new JsonObject { ["dailyBestScore"] = 50000, ["attempts"] = new JsonObject { ["attempt1"] = new JsonObject { ["score"] = 700 }, ["attempt2"] = new JsonObject { ["startedAt"] = 1 }, ["attempt4"] = new JsonObject { ["score"] = 300 } } });
        ServerLeagues.Set($"{GroupPath}/records/{bot}", new JsonObject { ["dailyBestScore"] = 51000 });
        // The records are two separate writes. The player's own score is awaited first, then the
        // full row order, and only after that are the rows captured for the checks below.
        await Rig.StepUntil(() => _wizards.Service.LeaguePlayers.CurrentPlayer.Value.LeagueScore == 51000);
        await Rig.StepUntil(() => Rows().Select(r => r.PlayerNameLabel!.PlainText).SequenceEqual(ServerOrder()));
        var rows = Rows();
        Assert.Equal(10, rows.Count);
        var playerRow = rows.FindIndex(r => r.Controller!.IsPlayerRow);
        Assert.Equal(ServerOrder().IndexOf(Rig.Profile.VantorId.Value), playerRow);
        Assert.True(playerRow > rows.FindIndex(r => r.Controller!.Name == (string)ServerLeagues.Get($"{GroupPath}/members/{bot}/vantorId")!));
        // bronze, groups of ten: three move up and the divider closes their zone
        Assert.Equal([3], rows.Select((r, i) => (r, i)).Where(p => p.r.Divider!.ActiveSelf).Select(p => p.i + 1));
        Assert.Equal([.. Enumerable.Repeat(LeagueLeaderboardPlayerCell.ArrowUp, 3), .. Enumerable.Repeat(LeagueLeaderboardPlayerCell.ArrowRight, 7)],
            rows.Select(r => r.PositionIcon!.PlainText));
        // every league's badge, the player's alone in colour
        var badges = Shown<LeagueLeaderboardSection>().Badges;
        Assert.Equal(5, badges.Count);
        // The other leagues' badges are drawn in WhiteTransparent20, so one differing colour is
        // the player's badge.
        Assert.Single(badges, b => b.BadgeIcon!.Color != Swatch.WhiteTransparent20);

        // the data card and the attempts
        var data = Shown<LeagueDataSection>();
        Assert.Equal(Grouped(51000), data.LeagueScore!.PlainText);
        // playerRow is a zero-based index and the card shows a rank, so index 0 reads as 1.
        Assert.Equal(Grouped(playerRow + 1), data.LeaguePosition!.PlainText);
        Assert.Equal("League 5", data.LeagueNumber!.PlainText);
        var attempts = Shown<LeagueAttemptSection>();
        Assert.Equal(Grouped(1000), attempts.AttemptsTotalScore!.PlainText);
        // The sum has three places; with two scored attempts the third is filled with 0.
        Assert.Equal($"({Grouped(700)} + {Grouped(300)} + 0)", attempts.AttemptsBreakdown!.PlainText);
        Assert.Equal(Grouped(50000), attempts.DailyBestScore!.PlainText);
        Assert.Equal(Grouped(51000), attempts.LeagueScore!.PlainText);
        var first = attempts.LeagueAttemptPeriod1!;
        // With two scores in all, 700 is among the three best, so its block shows the bright green
        // score in place of the icon.
        Assert.Equal((false, true, Swatch.Green), (first.LeagueAttemptBlock1!.AttemptIcon!.GameObject.ActiveSelf, first.LeagueAttemptBlock1.ScoreLabel!.GameObject.ActiveSelf,
            first.LeagueAttemptBlock1.ScoreLabel.Color));
        Assert.Equal(Swatch.PinkDark40, first.LeagueAttemptBlock2!.AttemptIcon!.Color);
        // Grid positions are zero-based: 1 is attempt2, used without a score, and 3 is attempt4,
        // which scored 300.
        Assert.Equal(Swatch.Pink, attempts.LeagueGrid!.GridImages[1].Color);
        Assert.True(attempts.LeagueGrid.IsBlock(3));
        Assert.Equal([false, true, false], new[] { first, attempts.LeagueAttemptPeriod2!, attempts.LeagueAttemptPeriod3! }.Select(p => p.TimeRemainingContainer!.ActiveSelf));

        // the start button closes the whole arcade
        _wizards.Tap(panel.StartButton!);
        await Rig.StepUntil(() => _wizards.FactoryStack.Count == 0);
        Assert.False(_wizards.Wizard.IsShowing);
        Assert.Equal([], Rig.Fatal.Shown);
    }

    [Fact]
    public async Task The_all_leagues_button_opens_one_about_panel_listing_the_leagues_from_the_top_with_the_players_marked()
    {
        await StartAsync();
        // Joins a group through the service, so the panel can open without the tutorial coming
        // first.
        await Rig.Run(() => _wizards.Service.AssignDailyGroup());
        // as Home opens it over itself
        Rig.Auth.Host.OnMainThread(() => _wizards.FactoryStack.OpenRequestedPanel(Orvane.UI.Arcade.ArcadePanelType.League));
        _wizards.Step(1f);
        var league = Assert.IsType<LeaguePanelController>(_wizards.FactoryStack.TopPanel);
        // Opened on request, the panel has the back button and no start button, the reverse of how
        // it looks after the tutorial.
        Assert.False(league.ShowStartButton);
        Assert.True(league.LeagueHeaderComponentController.ShowBackButton.Value);
        Assert.False(Shown<LeaguePanel>().PanelFooter!.ActiveSelf);
        // the group's rows come in over the listener: until they are all in, the button under them moves
        await Rig.StepUntil(() => Rows().Count == 10);

        ScrollTo(0f);
        _wizards.Step(0.3f);
        var all = Shown<LeagueLeaderboardSection>().AllLeaguesButton!;
        // Both taps come before the wait for the about panel. The stack count of 2 below, the
        // league panel and one about panel, proves that the second tap opened nothing more.
        _wizards.Tap(all);
        Rig.Auth.Host.Tap(all);
        // the about panel comes once the leagues' description has been read
        await Rig.StepUntil(() => _wizards.FactoryStack.TopPanel is AboutLeaguesPanelController);
        _wizards.Step(1f);
        Assert.Equal(2, _wizards.FactoryStack.Count);
        Assert.IsType<AboutLeaguesPanelController>(_wizards.FactoryStack.TopPanel);
        var about = Shown<AboutLeaguesPanel>();
        Assert.Equal("You are in the " + NullLeaguePlugin.DefaultName + " league", about.AboutTitle!.PlainText);
        Assert.Equal(["League 1", "League 2", "League 3", "League 4", "League 5"], about.Rows.Select(r => r.LeagueNumberLabel!.PlainText));
        // League 1 is at the top and League 5 at the bottom, which is where a new player starts.
        Assert.Equal([false, false, false, false, true], about.Rows.Select(r => r.Controller!.IsCurrentLeague));

        // back to the league panel, then out of the arcade
        Rig.Auth.Host.PressBack();
        _wizards.Step(1f);
        Assert.IsType<LeaguePanelController>(_wizards.FactoryStack.TopPanel);
        Rig.Auth.Host.PressBack();
        _wizards.Step(1f);
        Assert.Equal(0, _wizards.FactoryStack.Count);
    }

    [Fact]
    public async Task Homes_league_card_follows_the_players_day_and_the_days_end_shows_the_results_then_todays_new_group()
    {
        await StartAsync();
        // the rig reads no boot answer: the player's own ability offers the leagues
        Rig.ServerDatabase.Set($"users/{Rig.Uid}/profile/abilities/allowLeagues", true);
        await Rig.StepUntil(() => Rig.Profile.PlayerAbilities.Value.AllowLeagues);
        // Assigned inside the main-thread callback, and used once that call has returned.
        HomeLeagueSection section = null!;
        Rig.Auth.Host.OnMainThread(() =>
        {
            var canvas = new GameObject(Runtime, "HomeCanvas").With<Canvas>().With<LogicalPixelsCanvasScaler>();
            section = HomeLeagueSection.Create(canvas.Transform);
            section.Setup(new HomeLeagueSectionController(_wizards.FactoryStack, _wizards.Service));
        });
        _wizards.Step(0.1f);
        Assert.True(section.TitleContents!.ActiveSelf);
        // The pairs here read (static, active), and one of the two cards is up at a time: the
        // static one before joining and after the day's end, the active one while the player is in
        // today's group.
        Assert.Equal((true, false), (section.StaticLeagueCard!.CardContainer!.ActiveSelf, section.ActiveLeagueCard!.CardContainer!.ActiveSelf));
        Assert.Equal(("Leagues unlocked", "Get started", "Start your first attempt"),
            (section.StaticLeagueCard.Title!.PlainText, section.StaticLeagueCard.ButtonTitle!.PlainText, section.StaticLeagueCard.StateLabel!.PlainText));

        // not joined: the card opens the tutorial
        Rig.Auth.Host.OnMainThread(section.StaticLeagueCard.CardTapped);
        await WalkTheTutorialAndJoin();
        Assert.IsType<LeaguePanelController>(_wizards.FactoryStack.TopPanel);
        Rig.Auth.Host.PressBack();
        _wizards.Step(1f);
        Assert.Equal((false, true), (section.StaticLeagueCard.CardContainer.ActiveSelf, section.ActiveLeagueCard.CardContainer.ActiveSelf));
        await Rig.StepUntil(() => _wizards.Service.LeaguePlayers.Members.Value.Count == 10);
        // A record without attempts makes the league score equal to the daily best. 100000 puts
        // the player first, and that place also decides the promotion checked after the day's end.
        ServerLeagues.Set($"{GroupPath}/records/{Rig.Uid}", new JsonObject { ["dailyBestScore"] = 100000 });
        await Rig.StepUntil(() => section.ActiveLeagueCard.LeaguePosition!.PlainText == "1");
        Assert.Equal(Grouped(100000), section.ActiveLeagueCard.LeagueScore!.PlainText);
        Assert.Equal(LeagueLeaderboardPlayerCell.ArrowUp, section.ActiveLeagueCard.LeaguePositionIcon!.PlainText);
        Assert.Equal(NullLeaguePlugin.DefaultName, section.ActiveLeagueCard.LeagueTitle!.PlainText);

        // the day's end: the static card offers the results, which show the outcome and go on to today's group
        var yesterday = _wizards.Service.CurrentLeagueMetadata.Value!.DailyGroup!.Id;
        Rig.Auth.AdvanceClock(TimeSpan.FromDays(1));
        // The tick has to come after the clock has moved, so that what runs on it sees the new
        // day; the short step then lets the cards change over.
        Rig.Auth.Host.OnMainThread(() => _wizards.Ticks.Update(1f));
        _wizards.Step(0.1f);
        Assert.Equal((true, false), (section.StaticLeagueCard.CardContainer.ActiveSelf, section.ActiveLeagueCard.CardContainer.ActiveSelf));
        Assert.Equal(("League finished", "View results", "Complete"),
            (section.StaticLeagueCard.Title.PlainText, section.StaticLeagueCard.ButtonTitle.PlainText, section.StaticLeagueCard.StateLabel.PlainText));
        Rig.Auth.Host.OnMainThread(section.StaticLeagueCard.CardTapped);
        _wizards.Step(1f);
        Assert.NotNull(_wizards.Page<LeagueResultsPage>());
        // First place lies within the three that move up from a group of ten.
        Assert.True(_wizards.Shows("Congratulations, you were promoted!"));
        _wizards.Tap("View league");
        // The new panel is not there at once after the tap, so the checks wait until the wizard
        // has closed.
        await Rig.StepUntil(() => !_wizards.Wizard.IsShowing);

        var league = Assert.IsType<LeaguePanelController>(_wizards.FactoryStack.TopPanel);
        Assert.Equal(new LeaguePanelController.LeaguePanelMetadata(false, true), league.PanelMetadata);
        var today = _wizards.Service.CurrentLeagueMetadata.Value!;
        Assert.Equal(_wizards.Service.LeagueTime.CurrentDay.Value, today.DailyGroup!.DayId);
        Assert.NotEqual(yesterday, today.DailyGroup.Id);
        // GroupPath now resolves to today's group, so the rows are compared with the new ranking
        // and not with yesterday's.
        await Rig.StepUntil(() => Rows().Count == 10 && Rows().Select(r => r.PlayerNameLabel!.PlainText).SequenceEqual(ServerOrder()));
        // The promotion moved the player one league up, from League 5 to League 4.
        Assert.Equal("League 4", Shown<LeagueDataSection>().LeagueNumber!.PlainText);
        Assert.Equal((false, true), (section.StaticLeagueCard.CardContainer.ActiveSelf, section.ActiveLeagueCard.CardContainer.ActiveSelf));
        Assert.Equal([], Rig.Fatal.Shown);
    }

    /// <summary>
    /// Formats as the labels do, with the current culture's group separator, so the expected texts
    /// hold on machines with other regional settings.
    /// </summary>
    private static string Grouped(int value) => value.ToString("N0", CultureInfo.CurrentCulture);
}
