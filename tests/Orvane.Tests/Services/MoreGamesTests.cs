/*
 * Tests the promotion rows of SupportedGamesService against a local server, from the boot answer's
 * rewards to live ticket counts. SetupDatabaseReferences and EnableListeners must both have been
 * called before a row follows the player's entry in its game's draw. The tests change entries,
 * draws and profile on the server, then step the host until the row shows the change. Work on the
 * service goes through the host's main thread.
 */
namespace Orvane.Tests.Services;

using System.Text.Json.Nodes;
using Orvane.Core;
using Orvane.Core.Backend;
using Orvane.Localization;
using Orvane.Platform.Native;
using Orvane.Promotion;
using Orvane.Testing.Draws;
using Orvane.Testing.Server;
using Orvane.Tests.Auth;
using Orvane.Tests.Cloud;
using Orvane.Tests.Core;
using Orvane.Tests.Native;
using Orvane.Tests.Tournament;
using Orvane.UI.Arcade.Sections;

/// <summary>
/// The more-games rows against the local server, whose draws run for two other games of the
/// catalogue besides this one: each row follows its game's current draw and the player's entry
/// in it, on the server's clock. The rewards are the server's boot answer (Mossle new with 50
/// free tickets, Tarvik without a bonus and without a draw here, Brindle with 20).
/// </summary>
public sealed class MoreGamesTests : IAsyncLifetime
{
    private const string RunningApp = "com.zudurirovor.pellam";

    private readonly CapturedSinks _sinks = new();
    private readonly DesktopPhone _phone = new();
    private CloudRig _rig = null!;
    /// <summary>
    /// Sits between the service and the database, so a test can hold back the read of one path and
    /// release it later.
    /// </summary>
    private HeldReads _held = null!;
    private SupportedGamesService _games = null!;

    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    private TestServer Server => _rig.Server;

    public async ValueTask InitializeAsync()
    {
        // With the scheduler off, draws are published only when a test runs the jobs, so no draw
        // changes in the middle of an assertion.
        _rig = await CloudRig.StartAsync(serverSettings: new Dictionary<string, string?>
        {
            ["Scheduler:Enabled"] = "false",
            ["Draws:EventLengthMinutes"] = "60",
            ["Draws:RandomSeed"] = "11",
            ["Boot:Games:mossle:HasJackpots"] = "false",
            ["Boot:Games:brindle:HasJackpots"] = "false",
        });
        // The app reads the server's clock, so moving that clock on moves both sides together.
        _sinks.Context.Clock = _rig.Auth.ServerClock;
        // Publishes the first draws; the tests ask for their ids right at the start.
        await Server.RunJobsAsync(Ct);
        await _rig.SignInAsync();
        _rig.AttachListeners();
        _games = OnMainThread(() =>
        {
            // Created before the service, which gets its database only through this wrapper for
            // both of the utility's arguments.
            _held = new HeldReads(_rig.Auth.Database);
            return new SupportedGamesService(_rig.Auth.Auth, _rig.Profile, AuthRig.ShippedConfig, _rig.Fatal, new DatabaseUtility(_held, _held), RunningApp);
        });
        var boot = await TestServer.ReadJsonAsync(await Server.Http.GetAsync($"v0/bootup?gameId=pellam&platformId={AuthRig.ShippedConfig.PlatformId}", Ct));
        OnMainThread(() => _games.LoadCrossPromoRewards(boot!["data"]!["crossPromoRewards"]!.AsObject()));
    }

    public async ValueTask DisposeAsync()
    {
        // Goes first and on the main thread, while the host and the database it listens to still
        // exist.
        OnMainThread(() => _games.Dispose());
        await _rig.DisposeAsync();
        _phone.Dispose();
        _sinks.Dispose();
    }

    private T OnMainThread<T>(Func<T> read) => _rig.Auth.Host.OnMainThread(read);

    private void OnMainThread(Action action) => _rig.Auth.Host.OnMainThread(action);

    /// <summary>
    /// Looks the row up anew at each call, because a new rewards answer replaces the rows; a row
    /// kept in a variable may be an old one. Throws unless exactly one row has the id.
    /// </summary>
    private MoreGamesCellController Row(string gameId) => _games.PromotedGames.Value.Single(r => r.GameId == gameId);

    private static string Text(string key) => OrvaneStrings.Main.ForKey(key);

    /// <summary>
    /// Keeps the last value sent while subscribing, then lets go. It sees the present state only
    /// and never waits for a change.
    /// </summary>
    private static T Latest<T>(Orvane.Reactive.IObservable<T> observable)
    {
        var value = default(T)!;
        observable.Subscribe(v => value = v).Terminate();
        return value;
    }

    /// <summary>Ends the game's draw and publishes the next one; its id.</summary>
    private async Task<string> NextDrawAsync(string gameId)
    {
        var before = Server.PublishedEventId(gameId);
        await Server.EndDrawAsync(gameId: gameId, cancellationToken: Ct);
        // The jobs run at a later time than the ending, so they find the draw over and publish the
        // next.
        _rig.Auth.ServerClock.Advance(TimeSpan.FromSeconds(2));
        await Server.RunJobsAsync(Ct);
        var next = Server.PublishedEventId(gameId)!;
        // Fails here if the old draw is still the published one, before a caller could take it for
        // the new one.
        Assert.NotEqual(before, next);
        return next;
    }

    [Fact]
    public async Task A_row_shows_the_players_tickets_in_its_games_draw_only_while_listening_and_follows_a_new_draw()
    {
        var mossleDraw = Server.PublishedEventId("mossle")!;
        await Server.AddEntryAsync(_rig.Uid, 30, "mossle", Ct);
        OnMainThread(_games.SetupDatabaseReferences);
        var mossle = Row("mossle");
        var seen = new List<long>();
        // Collects each value from now on, so that a change delivered twice is visible and not
        // only the final count.
        OnMainThread(() => mossle.PlayerTickets.Subscribe(seen.Add));

        // not listening yet: the entry is known to the server only
        _rig.Auth.Host.Step(30);
        // The thirty steps before this give a listener attached too early the chance to deliver
        // the 30; only then does a count of 0 mean something.
        Assert.False(mossle.IsListeningToTickets);
        Assert.Equal(0, mossle.PlayerTickets.Value);

        // asked twice, one listener: a change arrives once
        OnMainThread(() => _games.EnableListeners(true));
        OnMainThread(() => _games.EnableListeners(true));
        await _rig.StepUntil(() => mossle.PlayerTickets.Value == 30);
        await Server.AddEntryAsync(_rig.Uid, 5, "mossle", Ct);
        await _rig.StepUntil(() => mossle.PlayerTickets.Value == 35);
        Assert.Single(seen, t => t == 35);
        // Entries add up on the server: 30 and 5 make the 35 that the row shows.
        Assert.Equal(35L, Server.MainDatabase().Get($"events/{mossleDraw}/entries/{_rig.Uid}/score")!.GetValue<long>());

        // the free-ticket offer until the profile records the game as played
        Assert.Equal(Text("cross_promotion.start_with_free_tickets").Replace("{{bonus}}", "50", StringComparison.Ordinal), OnMainThread(() => Latest(mossle.TicketsLabelText)));
        // Tarvik has no bonus to offer, so its label shows the plain ticket count at once.
        Assert.Equal("0", OnMainThread(() => Latest(Row("tarvik").TicketsLabelText)));
        // Marks Mossle as played, which ends the offer; the label then changes to the count
        // without any call on the row.
        Server.MainDatabase().Update($"users/{_rig.Uid}/profile", new Dictionary<string, JsonNode?>
        {
            ["vantorId"] = "ada_lark",
            ["playedGames"] = new JsonObject { ["mossle"] = true },
        });
        await _rig.StepUntil(() => Latest(mossle.TicketsLabelText) == "35");

        // listening off: the count stays where it was
        OnMainThread(() => _games.EnableListeners(false));
        await Server.AddEntryAsync(_rig.Uid, 1, "mossle", Ct);
        _rig.Auth.Host.Step(30);
        // The server now holds 36, but the row no longer hears of it and keeps its last value, not
        // 0.
        Assert.Equal(35, mossle.PlayerTickets.Value);

        // a new draw of that game: the row moves to the player's entry there
        OnMainThread(() => _games.EnableListeners(true));
        // Listening again catches up on the entry that was missed: 35 and 1 make 36.
        await _rig.StepUntil(() => mossle.PlayerTickets.Value == 36);
        var next = await NextDrawAsync("mossle");
        // The player has no entry in the new draw yet, so the count falls to 0.
        await _rig.StepUntil(() => mossle.PlayerTickets.Value == 0);
        await Server.AddEntryAsync(_rig.Uid, 7, "mossle", Ct);
        // Shows 7 and not 43, so nothing is carried over from the 36 of the previous draw.
        await _rig.StepUntil(() => mossle.PlayerTickets.Value == 7);
        Assert.Equal(7L, Server.MainDatabase().Get($"events/{next}/entries/{_rig.Uid}/score")!.GetValue<long>());

        // a game without a draw here shows nothing and listens to nothing
        Assert.Equal((0L, false), (Row("tarvik").PlayerTickets.Value, Row("tarvik").IsListeningToTickets));
        Assert.Empty(_rig.Fatal.Shown);
        Assert.Empty(_sinks.Analytics.Reports);
    }

    [Fact]
    public async Task A_check_of_an_older_draw_that_finishes_last_does_not_take_the_row_back_to_it()
    {
        var first = Server.PublishedEventId("mossle")!;
        await Server.AddEntryAsync(_rig.Uid, 30, "mossle", Ct);
        // Must be set before the service starts reading, or the check of the first draw would
        // finish at once and there would be no late answer to test.
        _held.Hold($"events/{first}/schedule");
        OnMainThread(() =>
        {
            _games.SetupDatabaseReferences();
            _games.EnableListeners(true);
        });
        var mossle = Row("mossle");

        var next = await NextDrawAsync("mossle");
        await Server.AddEntryAsync(_rig.Uid, 9, "mossle", Ct);
        // The row reaches the new draw while the check of the first is still held, so an
        // unfinished check does not block a newer one.
        await _rig.StepUntil(() => mossle.PlayerTickets.Value == 9);
        _held.Release($"events/{first}/schedule");
        // Lets the late answer for the first draw be handled before the next entry is added.
        _rig.Auth.Host.Step(30);
        await Server.AddEntryAsync(_rig.Uid, 1, "mossle", Ct);

        // 9 and 1 make 10 in the new draw; a row taken back to the first draw would show its 30
        // instead.
        await _rig.StepUntil(() => mossle.PlayerTickets.Value == 10);
        Assert.Equal(10L, Server.MainDatabase().Get($"events/{next}/entries/{_rig.Uid}/score")!.GetValue<long>());
    }

    [Fact]
    public async Task Another_games_unreadable_nodes_are_reported_and_show_no_tickets_and_never_the_fatal_alert()
    {
        var mossleDraw = Server.PublishedEventId("mossle")!;
        OnMainThread(() =>
        {
            _games.SetupDatabaseReferences();
            _games.EnableListeners(true);
        });
        var mossle = Row("mossle");
        await Server.AddEntryAsync(_rig.Uid, 12, "mossle", Ct);
        // Waits for a good value first, so the 0 below must come from the unreadable score and not
        // from a row that never started.
        await _rig.StepUntil(() => mossle.PlayerTickets.Value == 12);

        // Text where a number belongs: the row drops to 0 instead of keeping the 12 it can no
        // longer confirm.
        Server.MainDatabase().Set($"events/{mossleDraw}/entries/{_rig.Uid}/score", "a dozen");
        await _rig.StepUntil(() => mossle.PlayerTickets.Value == 0);
        // A number where the id of a draw belongs, so Brindle's row has no draw to listen to.
        Server.MainDatabase().Set("prizeDraws/brindle/0", new JsonObject { ["id"] = 12 });
        await _rig.StepUntil(() => _sinks.Analytics.Reports.Count >= 2);
        _rig.Auth.Host.Step(10);

        Assert.Equal(0, Row("brindle").PlayerTickets.Value);
        Assert.False(Row("brindle").IsListeningToTickets);
        // The broken data concerns other games, so it is reported and logged but must not stop
        // this one with the fatal alert.
        Assert.Empty(_rig.Fatal.Shown);
        Assert.Contains(_sinks.Log.Lines, l => l.StartsWith("Error The draw of mossle could not be read", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Rows_are_the_other_games_with_their_promotion_on_and_read_their_installed_state_again_on_resume()
    {
        // The running game is missing from the list, and the order is part of the check.
        Assert.Equal(["tarvik", "mossle", "brindle"], _games.PromotedGames.Value.Select(r => r.GameId));
        Assert.Equal(new CrossPromoTickets(true, true, 50), _games.CrossPromoRewards.Value["mossle"]);
        // Ids are matched with their case: mossle gives the name and the app identifier, while
        // Mossle gives an empty name.
        Assert.Equal(("Mossle", "com.zudurirovor.mossle", ""), (SupportedGamesService.GameNameFromId("mossle"), SupportedGamesService.AppIdentifierFromId("mossle"), SupportedGamesService.GameNameFromId("Mossle")));
        var mossle = Row("mossle");
        Assert.Equal(("Mossle", 50L, true, false), (mossle.Name.Value, mossle.BonusTickets.Value, mossle.IsNewGame.Value, mossle.HasGameInstalled.Value));
        Assert.Null(mossle.GameIcon.Value);
        Assert.Equal(Text("cross_promotion.get"), OnMainThread(() => Latest(mossle.PlayButtonTitle)));

        // the game installed while the app was away: the button says play after the resume
        _phone.Settings.InstalledApps.Add(new StandInApp { Name = "Mossle", Schemes = ["com.zudurirovor.mossle"] });
        // The installed state is not watched; it stays false until the resume reads it again.
        Assert.False(mossle.HasGameInstalled.Value);
        OnMainThread(_games.OnApplicationResume);
        Assert.True(mossle.HasGameInstalled.Value);
        Assert.Equal(Text("cross_promotion.play"), OnMainThread(() => Latest(mossle.PlayButtonTitle)));
        Assert.False(Row("brindle").HasGameInstalled.Value);
        Assert.Contains("Mossle", SupportedGamesService.InstalledGameNames());

        // a new answer replaces the rows: the old ones stop, the new ones carry on where they were
        OnMainThread(() =>
        {
            _games.SetupDatabaseReferences();
            _games.EnableListeners(true);
        });
        await Server.AddEntryAsync(_rig.Uid, 4, "brindle", Ct);
        await _rig.StepUntil(() => Row("brindle").PlayerTickets.Value == 4);
        var oldBrindle = Row("brindle");
        // Four entries leave one row: pellam is the running game, tarvik has its promotion off,
        // and quorra is not an object, so it is reported and skipped.
        OnMainThread(() => _games.LoadCrossPromoRewards(JsonNode.Parse("""
            {"pellam":{"enablePromotion":true,"ticketBonus":5},
             "brindle":{"enablePromotion":true,"ticketBonus":20},
             "tarvik":{"enablePromotion":false,"ticketBonus":3},
             "quorra":"broken"}
            """)!.AsObject()));
        var brindle = Row("brindle");
        Assert.Equal(["brindle"], _games.PromotedGames.Value.Select(r => r.GameId));
        Assert.NotSame(oldBrindle, brindle);
        // The replaced row must let go of its listener, or it would go on counting beside its
        // successor.
        Assert.False(oldBrindle.IsListeningToTickets);
        Assert.Single(_sinks.Analytics.Reports, r => r.Message.Contains("quorra", StringComparison.Ordinal));
        // Neither setup nor listening is asked for again here; the new row takes over both from
        // the service and reaches the 4 by itself.
        await _rig.StepUntil(() => brindle.PlayerTickets.Value == 4 && brindle.IsListeningToTickets);
        await Server.AddEntryAsync(_rig.Uid, 2, "brindle", Ct);
        await _rig.StepUntil(() => brindle.PlayerTickets.Value == 6);
        // The new row moved on to 6 while the old one stayed at 4, so only one of them is still
        // listening.
        Assert.Equal(4, oldBrindle.PlayerTickets.Value);

        // a map that enables only this game itself promotes nothing
        OnMainThread(() => _games.LoadCrossPromoRewards(JsonNode.Parse("""{"pellam":{"enablePromotion":true}}""")!.AsObject()));
        Assert.Empty(_games.PromotedGames.Value);
        // With the list empty, the row that was dropped must have stopped listening too.
        Assert.False(brindle.IsListeningToTickets);
    }
}
