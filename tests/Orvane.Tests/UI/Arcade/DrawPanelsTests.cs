/*
 * Checks the daily-draw and boosts panels against draws, boosts and rounds held by the local
 * server. Most tests begin with Follow, which opens a fresh draw, loads the boot answer, signs a
 * player in and starts the listeners; only then does a panel have data to show. Expected values
 * are read from the server's database and compared with the labels after stepping frames. Time
 * moves through MoveClock, which shifts the server's clock and waits for the phone's, so a
 * countdown or an age can change without real waiting.
 */
namespace Orvane.Tests.UI.Arcade;

using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Engine;
using Engine.UI;
using Orvane.Core;
using Orvane.Core.Boot;
using Orvane.Localization;
using Orvane.Shop;
using Orvane.Testing.Draws;
using Orvane.Testing.Server;
using Orvane.Tests.Core;
using Orvane.Tests.Entry;
using Orvane.Tests.Native;
using Orvane.Tests.Tournament;
using Orvane.UI;
using Orvane.UI.Arcade;
using Orvane.UI.Arcade.Panels;
using Orvane.UI.Arcade.Panels.Boosts;
using Orvane.UI.Arcade.Panels.DailyDraw;
using Orvane.UI.Arcade.Widgets;
using global::Testing.Headless;

/// <summary>
/// The daily-draw and boosts panels on the entry object as the app builds it, against the local
/// server in process: the draws, boosts and rounds are the server's own, and the phone's clock
/// follows the server's dev clock, so a move of it carries a draw past its end.
/// </summary>
public sealed class DrawPanelsTests : IAsyncLifetime
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);

    private readonly CultureInfo _previousCulture = CultureInfo.CurrentCulture;
    private readonly CapturedSinks _sinks = new();
    private readonly DesktopPhone _phone = new();
    private SdkRig _rig = null!;

    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    public async ValueTask InitializeAsync()
    {
        // Expected texts such as "21,000 sats" are written with en-US digit grouping.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        _rig = await SdkRig.StartAsync();
        // the SDK's time is the phone's, which follows the server's dev clock
        _sinks.Context.Clock = _rig.Platform.Time;
        // Nobody is signed in here and no draw is followed; that is left to Follow, so a test can
        // also run without a current event.
        _rig.Host.OnMainThread(() =>
        {
            new GameObject(Runtime, nameof(OrvaneLifeCycle)).AddComponent<OrvaneLifeCycle>(c => c.Sdk = () => Sdk);
            OverlayCanvas.Create(Runtime, Sdk.ResolveOverlayController());
        });
        _rig.Host.Step();
    }

    public async ValueTask DisposeAsync()
    {
        await _rig.DisposeAsync();
        _phone.Dispose();
        _sinks.Dispose();
        CultureInfo.CurrentCulture = _previousCulture;
    }

    private OrvaneSDK Sdk => _rig.Sdk;
    private Runtime Runtime => _rig.Host.Runtime;
    private ArcadeFactoryStack Stack => Sdk.ArcadeController.ArcadeFactoryStack;
    private TestServer Server => _rig.Server;

    private static string Text(string key) => OrvaneStrings.Main.ForKey(key);

    /// <summary>
    /// A fresh draw on the server (with or without jackpots), the boot answer read as the start-up
    /// reads it, a signed-in player, and the draw and its boosts followed; the new event's id.
    /// </summary>
    private async Task<string> Follow(bool jackpots = true)
    {
        if (!jackpots)
        {
            // The seed goes in before the jobs run and the draw is ended, so the draw that comes
            // next is made from it.
            using var admin = Server.AdminClient();
            using var seeded = await admin.PostAsJsonAsync("admin/seed", new JsonObject { ["name"] = "no-jackpot" }, Ct);
            seeded.EnsureSuccessStatusCode();
        }
        // The jobs run first so that there is a draw to end; the id is read only after
        // EndDrawAsync, so it is the new event's and not the ended one's.
        await Server.RunJobsAsync(Ct);
        await Server.EndDrawAsync(cancellationToken: Ct);
        var eventId = Server.PublishedEventId()!;
        var boot = await Server.Http.GetStringAsync($"v0/bootup?gameId={Sdk.Config.GameId}&platformId={Sdk.Config.PlatformId}", Ct);
        _rig.Host.OnMainThread(() => Sdk.GameBootupConfig.Load(AppCheckerResult.Parse(boot).Data!));
        // Stops here if the seed and the boot answer disagree, before a panel check could fail for
        // a less clear reason.
        Assert.Equal(jackpots, Sdk.GameBootupConfig.HasJackpots);
        await Run(() => Sdk.AuthControl.SignInAnonymously("arcade"));
        _rig.Host.OnMainThread(() =>
        {
            // The references are set up after the sign-in, once there is a player for the
            // listeners to serve.
            Sdk.CloudTournament.SetupDatabaseReferences(Sdk.Config);
            Sdk.CloudBoosts.SetupDatabaseReferences();
        });
        // Waits for the id as well as the valid flag, since validity alone could still belong to
        // another event.
        await _rig.Host.StepUntilAsync(() => Sdk.CloudTournament.EventIdData.Value.EventId == eventId && Sdk.CloudTournament.IsValid.Value, Timeout);
        return eventId;
    }

    /// <summary>
    /// Expects a draw to be followed already. It steps 0.6 seconds after opening, so the tests get
    /// a panel that has had time to settle.
    /// </summary>
    private DailyDrawPanel OpenDraw()
    {
        _rig.Host.OnMainThread(Stack.OpenDailyDrawPanel);
        Assert.IsType<DailyDrawPanelController>(Stack.TopPanel);
        _rig.Host.StepSeconds(0.6f);
        return Runtime.Find("DailyDrawPanel")!.GetComponent<DailyDrawPanel>()!;
    }

    /// <summary>
    /// Searches inactive objects too and takes the first label with the name, so it returns text
    /// even from a hidden part. Use Shows where visibility matters.
    /// </summary>
    private string Label(Component root, string name) =>
        root.GameObject.GetComponentsInChildren<Label>(includeInactive: true).First(l => l.Name == name).PlainText;

    /// <summary>
    /// A missing part counts as not shown, and so does a part whose parent is hidden. The overload
    /// below does the same for a plain object.
    /// </summary>
    private static bool Shows(Component? part) => part is not null && part.GameObject.ActiveInHierarchy;

    private static bool Shows(GameObject? part) => part is not null && part.ActiveInHierarchy;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_sections_show_the_running_draws_jackpots_and_runner_ups_or_its_fixed_prizes(bool jackpots)
    {
        var eventId = await Follow(jackpots);
        var panel = OpenDraw();
        var database = Server.MainDatabase();
        // Adds count times value over the lines of a node: 1 of 5000 and 10 of 100 give 6000.
        long Sum(string node, string value) => database.Get($"events/{eventId}/{node}")!.AsArray().Sum(l => (long)l!["count"]! * (long)l[value]!);
        // A jackpot draw pays jackpots and runners-up, both under "amount"; a fixed draw has one
        // "prizes" node, whose value is called "prize".
        var expectedPool = jackpots ? Sum("draw/jackpots", "amount") + Sum("draw/runnersUp", "amount") : Sum("prizes", "prize");
        // The panel may open before the draw's data has arrived, so the pool is awaited before the
        // other parts are read.
        await _rig.Host.StepUntilAsync(() => Label(panel.StatsSection!, "SatsPrizePool") == expectedPool.ToString("N0", CultureInfo.CurrentCulture), Timeout);

        var stats = panel.StatsSection!;
        Assert.Equal(Sdk.Config.gameName, stats.GameNameLabel!.PlainText);
        Assert.StartsWith("Draw in ", stats.TimeRemainingLabel!.PlainText, StringComparison.Ordinal);
        Assert.Equal(jackpots, Shows(stats.JackpotData));
        Assert.Equal(jackpots, Shows(panel.HelpSection!.HelpContainer));
        Assert.Equal(OrvaneStrings.PrizeLegalText(), panel.HelpSection.LegalTextLabel!.PlainText);
        var rules = panel.RulesSection!.RuleCells.Where(Shows).Select(c => c.RuleLabel!.PlainText).ToList();
        // A jackpot draw has four rules, with the progressive one third; a fixed draw has three.
        Assert.Equal(jackpots
            ? [Text("daily_draw_panel.rule_one"), Text("daily_draw_panel.rule_two"), Text("daily_draw_panel.rule_progressive_jackpot"), Text("daily_draw_panel.rule_three")]
            : [Text("daily_draw_panel.rule_one"), Text("daily_draw_panel.rule_two"), Text("daily_draw_panel.rule_three")], rules);
        // The last visible number must equal the count, "4." or "3.", so a hidden rule leaves no
        // gap in the numbering.
        Assert.Equal($"{rules.Count}.", panel.RulesSection.RuleCells.Where(Shows).Last().PositionLabel!.PlainText);

        var prizes = panel.PrizesSection!;
        Assert.Equal(!jackpots, Shows(prizes.StaticPrizesContainer));
        Assert.Equal(jackpots, Shows(prizes.JackpotPrizesContainer) && Shows(prizes.RunnerUpPrizesContainer));
        // One sat is written in the singular: 1 gives "1 sat" and 1500 gives "1,500 sats" under
        // en-US.
        string Sats(long amount) => amount == 1 ? "1 sat" : amount.ToString("N0", CultureInfo.CurrentCulture) + " sats";
        // Both kinds of draw use these cells: runners-up in a jackpot draw, fixed prizes
        // otherwise.
        var lines = prizes.PrizeCells.Where(Shows).Select(c => (c.CountLabel!.PlainText, c.AmountLabel!.PlainText)).ToList();
        if (jackpots)
        {
            // The panel lists jackpots from the largest down and names each tier by its place, so
            // the server's lines are sorted before comparing. Runners-up below are compared in the
            // server's own order.
            var jackpotLines = database.Get($"events/{eventId}/draw/jackpots")!.AsArray().Select(l => (long)l!["amount"]!).OrderDescending().ToList();
            Assert.Equal(jackpotLines.Select((a, i) => (DailyDrawPrizesSection.JackpotTierForIndex(i), Sats(a))),
                prizes.JackpotCells.Where(Shows).Select(c => (c.PositionLabel!.PlainText, c.AmountLabel!.PlainText)));
            // The title is singular when the draw has just one jackpot.
            Assert.Equal(Text(jackpotLines.Count > 1 ? "daily_draw_panel.jackpots_title" : "daily_draw_panel.single_jackpot_title"), prizes.JackpotsTitle!.PlainText);
            Assert.Equal(database.Get($"events/{eventId}/draw/runnersUp")!.AsArray().Select(l => ($"{(long)l!["count"]!} x", Sats((long)l["amount"]!))), lines);
            Assert.Equal(jackpotLines[0].ToString("N0", CultureInfo.CurrentCulture), Label(stats, "JackpotAmountLabel"));
        }
        else
        {
            Assert.NotEmpty(lines);
            Assert.Equal(database.Get($"events/{eventId}/prizes")!.AsArray().Select(l => ($"{(long)l!["count"]!} x", Sats((long)l["prize"]!))), lines);
            Assert.DoesNotContain(prizes.JackpotCells, Shows);
        }
    }

    [Fact]
    public async Task The_countdown_crosses_the_draws_end_on_the_servers_clock_and_the_panel_follows_the_next_event_and_the_players_round()
    {
        var first = await Follow();
        var panel = OpenDraw();
        var stats = panel.StatsSection!;
        await _rig.Host.StepUntilAsync(() => stats.TimeRemainingLabel!.PlainText.StartsWith("Draw in ", StringComparison.Ordinal), Timeout);
        Assert.Equal("0", Label(stats, "YourTickets"));

        // a round: the server credits the tickets it allows, and the panel shows them
        await Run(() => Sdk.ScoreService.SubmitScore(new RoundRecord { score = 100, tickets = 50 }));
        // the entry and the draw's totals reach the client through listeners of their own, in either order
        await _rig.Host.StepUntilAsync(() => Label(stats, "YourTickets") != "0" && Label(stats, "TotalPlayers") == "1"
            && Label(stats, "TotalTickets") != "0", Timeout);
        // The credited number is read from the server, because it decides how many of the 50
        // submitted tickets count. With a single player the draw's total has to be the same
        // number.
        var credited = Server.MainDatabase().Get($"events/{first}/entries/{Sdk.UserId}/score")!.GetValue<long>();
        Assert.Equal(credited.ToString("N0", CultureInfo.CurrentCulture), Label(stats, "YourTickets"));
        Assert.Equal(credited.ToString("N0", CultureInfo.CurrentCulture), Label(stats, "TotalTickets"));

        // past the end: the countdown gives way to the next-draw text and the rules and prizes go
        var end = Sdk.CloudTournament.CurrentTournamentData.EndDate;
        // Lands two seconds past the end: with an hour left, the clock moves by 1:00:02.
        await MoveClock(end - Now + TimeSpan.FromSeconds(2));
        _rig.Host.StepSeconds(1.1f);
        Assert.Equal(Text("daily_draw_panel.next_draw"), stats.TimeRemainingLabel!.PlainText);
        // Neither container may show between the end of one draw and the arrival of the next.
        Assert.False(Shows(panel.RulesSection!.RulesContentsContainer) || Shows(panel.PrizesSection!.PrizesContentsContainer));

        // the draw job draws it and publishes the next event: its countdown, its rules, no tickets yet
        await Server.RunJobsAsync(Ct);
        // Waits for a new id together with a running countdown, as the id alone may change before
        // the panel has the new end date.
        await _rig.Host.StepUntilAsync(() => Sdk.CloudTournament.EventIdData.Value.EventId != first
            && stats.TimeRemainingLabel!.PlainText.StartsWith("Draw in ", StringComparison.Ordinal), Timeout);
        Assert.True(Shows(panel.RulesSection.RulesContentsContainer) && Shows(panel.PrizesSection!.PrizesContentsContainer));
        // The player's entry is awaited separately, so the old draw's tickets may stay on the
        // label for a few frames.
        await _rig.Host.StepUntilAsync(() => Label(stats, "YourTickets") == "0", Timeout);
        Assert.NotEqual(first, Server.PublishedEventId());
    }

    [Fact]
    public async Task The_boosts_panel_pages_ten_more_at_a_time_and_takes_live_boosts_with_nothing_lost_or_repeated()
    {
        var eventId = await Follow();
        var added = new List<string>();
        // Adds boosts of 100 to 113 sats, so each one can be told apart by its amount. The last
        // has i = 13 and is added with anonymous false, yet the panel is expected to name it
        // "Anonymous".
        for (var i = 0; i < 14; i++)
            added.Add(await Server.AddBoostAsync(eventId, 100 + i, anonymous: i % 2 == 0, replyStringId: "thanks_1", cancellationToken: Ct));
        var draw = OpenDraw();
        // the latest boost reaches the client over the listener after the earlier ones
        await _rig.Host.StepUntilAsync(() => Shows(draw.StatsSection!.BoosterData) && draw.StatsSection.BoosterAmountLabel!.PlainText == "Boosted 113 sats", Timeout);
        Assert.Equal(("Anonymous", "Boosted 113 sats"), (draw.StatsSection!.BoosterNameLabel!.PlainText, draw.StatsSection.BoosterAmountLabel!.PlainText));

        // the jackpot block opens the boosts over the draw
        _rig.Host.Tap(draw.StatsSection.JackpotData!);
        var controller = Assert.IsType<BoostsPanelController>(Stack.TopPanel);
        _rig.Host.StepSeconds(0.4f);
        var panel = Runtime.Find("BoostsPanel")!.GetComponent<BoostsPanel>()!;
        List<string> Listed() => panel.BoostCells.Where(Shows).Select(c => c.Controller!.BoostId).ToList();
        // The expected ids, newest first, with the draw's own "start" entry as the oldest. It
        // reads the added list at each call, so a boost added later is included. With 14 boosts,
        // Newest(10) runs from the fourteenth down to the fifth, and Newest(15) ends with "start".
        string[] Newest(int count) => [.. Enumerable.Reverse(added).Append("start").Take(count)];

        Assert.Equal(Newest(10), Listed());
        Assert.Equal(ArcadeStandardButton.ButtonState.Enabled, panel.MoreBoostsButton!.State);
        Assert.Equal(Text(BoostsPanelController.ThankYouKey), panel.BoostsTitle!.PlainText);
        var top = panel.BoostCells[0];
        Assert.Equal(("Anonymous", "113 sats", Text("boosts_panel.thanks_1"), Text("boosts_panel.just_now")),
            (top.VantorIdLabel!.PlainText, top.AmountLabel!.PlainText, top.MessageLabel!.PlainText, top.DateLabel!.PlainText));

        _rig.Host.OnMainThread(panel.ShowMoreBoosts);
        await _rig.Host.StepUntilAsync(() => Listed().Count == 15, Timeout);
        Assert.Equal(Newest(15), Listed());
        Assert.Equal(Text("boosts_panel.boost_start_thanks"), panel.BoostCells[14].MessageLabel!.PlainText);
        // All 15 entries are listed, the 14 added and "start", so there is no further page and the
        // button is disabled.
        Assert.Equal(ArcadeStandardButton.ButtonState.Disabled, panel.MoreBoostsButton.State);

        // a new boost starts the list over at the newest ten; the next page brings the rest back once each
        added.Add(await Server.AddBoostAsync(eventId, 21000, cancellationToken: Ct));
        await _rig.Host.StepUntilAsync(() => Listed().FirstOrDefault() == added[^1], Timeout);
        Assert.Equal(Newest(10), Listed());
        Assert.Equal("21,000 sats", panel.BoostCells[0].AmountLabel!.PlainText);
        _rig.Host.OnMainThread(panel.ShowMoreBoosts);
        // Now 15 boosts and "start" make 16. Comparing the whole list of ids shows up a lost entry
        // as well as a repeated one.
        await _rig.Host.StepUntilAsync(() => Listed().Count == 16, Timeout);
        Assert.Equal(Newest(16), Listed());

        // a minute on, the ages move on the feed's ticker
        await MoveClock(TimeSpan.FromMinutes(3));
        _rig.Host.StepSeconds(1.1f);
        Assert.Equal("3m", panel.BoostCells[0].DateLabel!.PlainText);
        GC.KeepAlive(controller);
    }

    [Fact]
    public async Task The_boost_now_block_needs_the_store_and_an_open_cap_and_the_store_opens_once_the_arcade_has_closed()
    {
        var eventId = await Follow();
        var store = new RecordingStore();
        _rig.Host.OnMainThread(() => Stack.OpenBoostsPanel());
        _rig.Host.StepSeconds(0.6f);
        var panel = Runtime.Find("BoostsPanel")!.GetComponent<BoostsPanel>()!;
        // no store plugin: the block stays hidden and the button does nothing
        Assert.False(Shows(panel.BoostNowContainer));
        // Calls the method directly, since the hidden button cannot be tapped; the panel must stay
        // open, as nothing can take its place.
        _rig.Host.OnMainThread(panel.BoostNow);
        Assert.Equal(1, Stack.Count);
        _rig.Host.OnMainThread(() => Stack.RequestNavigateBack());
        _rig.Host.StepSeconds(0.6f);

        _rig.Host.OnMainThread(() => Sdk.GameStoreService.SetGameStorePlugin(store));
        _rig.Host.OnMainThread(() => Stack.OpenBoostsPanel());
        _rig.Host.StepSeconds(0.6f);
        // The panel was closed and opened again after the plugin was set, so it is looked up anew.
        panel = Runtime.Find("BoostsPanel")!.GetComponent<BoostsPanel>()!;
        Assert.True(Shows(panel.BoostNowContainer));

        // Writes the cap straight into the server's database while the panel is open, so the block
        // has to disappear and come back through the listener, without a new opening.
        Server.MainDatabase().Set($"events/{eventId}/draw/settings/iAPJackpotMaxReached", true);
        await _rig.Host.StepUntilAsync(() => !Shows(panel.BoostNowContainer), Timeout);
        Assert.Equal(Text(BoostsPanelController.JackpotReachedKey), panel.BoostsTitle!.PlainText);
        Server.MainDatabase().Set($"events/{eventId}/draw/settings/iAPJackpotMaxReached", false);
        await _rig.Host.StepUntilAsync(() => Shows(panel.BoostNowContainer), Timeout);

        _rig.Host.Tap(_rig.Host.FindButtonLabelled(Text(BoostsPanel.BoostNowKey)));
        // Right after the tap the store must not be open yet. It opens once the frames below have
        // closed the arcade, so the two never overlap.
        Assert.Equal(0, store.Opened);
        _rig.Host.StepSeconds(0.6f);
        Assert.Equal(0, Stack.Count);
        Assert.False(Sdk.ArcadeController.Visible.Value);
        Assert.Equal(1, store.Opened);
    }

    [Fact]
    public async Task Opening_and_closing_the_draw_panel_a_hundred_times_leaves_the_ticker_count_unchanged()
    {
        await Follow();
        _rig.Host.StepSeconds(0.1f);
        // The baseline is taken after Follow, so tickers that the SDK runs anyway are already
        // counted.
        var before = Sdk.TickerProvider.Count;
        for (var i = 0; i < 100; i++)
        {
            _rig.Host.OnMainThread(Stack.OpenDailyDrawPanel);
            _rig.Host.Step(2);
            // An open panel holds exactly one ticker. If closing left one behind, the second pass
            // would already find two more than the baseline and fail here.
            Assert.Equal(before + 1, Sdk.TickerProvider.Count);
            _rig.Host.PressBack();
            _rig.Host.StepSeconds(0.3f);
            Assert.Equal(0, Stack.Count);
        }
        Assert.Equal(before, Sdk.TickerProvider.Count);
    }

    [Fact]
    public async Task A_registered_player_gets_the_daily_draw_over_home_and_the_boosts_alone()
    {
        await Follow();
        // The providers must be set up before the sign-in with one of them; Follow has only signed
        // in anonymously.
        _rig.Host.OnMainThread(() => Sdk.AuthControl.SetupSignInProviders(Sdk.Config, new OrvanePrivateConfig(_rig.Platform.Endpoints)));
        await Run(() => Sdk.AuthControl.SignInWithProvider(Orvane.Auth.SignInProvider.Type.Google, false, "arcade"));

        _rig.Host.OnMainThread(() => Sdk.OpenVantorPanel(ArcadePanelType.DailyDraw));
        // Two panels are expected because the draw stacks over home, so going back uncovers home
        // before the stack is empty.
        await _rig.Host.StepUntilAsync(() => Stack.Count == 2, Timeout);
        Assert.Equal((ArcadePanelType.DailyDraw, PanelBehaviourType.StackingPanel), (Stack.TopPanel!.PanelType, Stack.TopPanel.BehaviourType));
        Assert.DoesNotContain(_sinks.Log.Lines, l => l.Contains(ArcadeFactoryStack.NotBuiltMessage, StringComparison.Ordinal));
        _rig.Host.StepSeconds(0.6f);
        _rig.Host.PressBack();
        _rig.Host.StepSeconds(0.4f);
        Assert.Equal(ArcadePanelType.Home, Stack.TopPanel!.PanelType);
        _rig.Host.PressBack();
        _rig.Host.StepSeconds(0.4f);
        Assert.Equal(0, Stack.Count);

        _rig.Host.OnMainThread(() => Sdk.OpenVantorPanel(ArcadePanelType.Boosts));
        // Boosts opens alone, with a count of 1 and no home panel beneath it.
        Assert.Equal((1, ArcadePanelType.Boosts), (Stack.Count, Stack.TopPanel!.PanelType));
    }

    [Fact]
    public void The_terms_button_without_a_current_event_logs_the_error_and_opens_nothing()
    {
        // Follow is left out on purpose here, so the tournament has no event, and the section's
        // controller is built directly without a panel.
        var rules = new DailyDrawRulesSectionController(Stack, Sdk.CloudTournament, Sdk.GameBootupConfig);
        _rig.Host.OnMainThread(rules.ShowTermsAndConditions);
        Assert.Contains("Error " + DailyDrawRulesSectionController.NoEventMessage, _sinks.Log.Lines);
        Assert.Equal(0, Stack.Count);
    }

    /// <summary>The phone's clock, which follows the server's dev clock.</summary>
    private DateTime Now => _rig.Platform.Time.GetUtcNow().UtcDateTime;

    /// <summary>Moves the server's dev clock and waits until the phone's clock has followed.</summary>
    private async Task MoveClock(TimeSpan by)
    {
        // The target is set before the clock moves. The wait uses "at or past" because the phone's
        // time may have run beyond the exact moment.
        var target = Now + by;
        await Orvane.Testing.Payouts.PayoutServerExtensions.AdvanceClockAsync(Server, by.TotalSeconds, Ct);
        await _rig.Host.StepUntilAsync(() => Now >= target, Timeout);
    }

    /// <summary>
    /// Steps frames while the operation runs on the main thread, then awaits it so that its
    /// exception reaches the test.
    /// </summary>
    private async Task Run(Func<Task> operation)
    {
        var task = _rig.Host.OnMainThread(operation);
        await _rig.Host.StepUntilAsync(() => task.IsCompleted, Timeout);
        await task;
    }

    /// <summary>
    /// A store that can be opened at any time and counts its openings, which lets the test tell
    /// "not yet" from "once".
    /// </summary>
    private sealed class RecordingStore : IGameStorePlugin
    {
        public int Opened { get; private set; }

        public bool CanOpenStore() => true;

        public void OpenStore() => Opened++;
    }
}
