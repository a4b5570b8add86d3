/*
 * Checks the daily draw's client against a local test server: the countdown, ticket counts, prize
 * lines, score submission and the move from one event to the next. The rig turns the server's
 * scheduler off, so a draw is published or drawn only when a test runs the jobs or ends the draw
 * itself. Most tests sign in, call FollowDraw, change server data and then step host frames until
 * the client's observable values agree. Client and server share one fake clock, so moving it
 * affects both sides.
 */
namespace Orvane.Tests.Tournament;

using System.Text.Json.Nodes;
using Orvane.Core.Requests;
using Orvane.Platform.Documents;
using Orvane.Testing.Draws;
using Orvane.Testing.Server;
using Orvane.Tests.Core;
using Orvane.Tournament;

public sealed class DailyDrawTests : DrawRigTest
{
    private CloudTournament Draw => Rig.Tournament;

    [Fact]
    public async Task A_whole_day_on_the_dev_clock_shows_tickets_ends_draws_once_pays_the_winner_and_shows_the_next_draw()
    {
        await Rig.Server.RunJobsAsync(Ct);
        var first = Rig.Server.PublishedEventId()!;
        await Rig.SignInWithGoogle("ada.lark@example.com");
        Rig.FollowDraw();
        await Rig.StepUntil(() => Draw.IsValid.Value && Draw.EventIdData.Value.EventId == first);

        // a verified player sees the raise at once, then the server's total, and the totals follow
        var submission = Rig.OnMainThread(() => Draw.PlayerTickets.Value);
        var raised = -1;
        // Keeps the highest count seen, because the immediate raise to 50 is later replaced by the
        // server's lower total.
        Rig.Auth.Host.OnMainThread(() => Draw.PlayerTickets.Subscribe(t => raised = Math.Max(raised, t)));
        await Rig.Run(() => Rig.Scores.SubmitScore(new RoundRecord { score = 100, tickets = 50 }));
        Assert.Equal((0, 50), (submission, raised));
        long totalTickets = 0;
        Rig.OnMainThread(() => Draw.TotalTickets.Subscribe(t => totalTickets = t));
        // The server grants 20 of the 50 tickets claimed, and both the player's count and the
        // draw's total must settle there.
        await Rig.StepUntil(() => totalTickets == 20 && Draw.PlayerTickets.Value == 20);
        // The entry's score field holds the granted tickets, not the round's 100 points.
        Assert.Equal(20L, Rig.Server.MainDatabase().Get($"events/{first}/entries/{Rig.Uid}/score")!.GetValue<long>());

        Rig.TickSecond();
        Assert.NotEqual("", Rig.OnMainThread(() => Draw.TimeRemaining.Value));

        // the end passes: the countdown stops the draw, the server draws it once
        var end = DateTimeOffset.FromUnixTimeMilliseconds(Rig.Server.MainDatabase().Get($"events/{first}/schedule/end")!.GetValue<long>());
        Rig.Auth.ServerClock.AdjustTime(end.AddMilliseconds(400));
        // Zero seconds means one tick without moving the clock, so the countdown sees exactly 400
        // ms past the end.
        Rig.TickSecond(0);
        Assert.False(Rig.OnMainThread(() => Draw.IsValid.Value));
        await Rig.Server.RunJobsAsync(Ct);
        // The second run must find nothing left to draw; a repeated draw would add a reward and
        // break the Single check below.
        await Rig.Server.RunJobsAsync(Ct);

        // the prize reaches the player's own rewards query, as the prizes list reads it
        var rewards = await Rig.Run(() => Rig.Documents.Collection("rewards").WhereEqualTo("userId", Rig.Uid).WhereEqualTo("prize.gameId", "pellam").GetSnapshotAsync());
        var reward = Assert.Single(rewards.Documents);
        Assert.True(reward.TryGetValue("payout.user", out var sats));
        Assert.Equal(21000L, Convert.ToInt64(sats, System.Globalization.CultureInfo.InvariantCulture));

        // the next draw shows only once it has started
        Assert.Equal(first, Rig.OnMainThread(() => Draw.EventIdData.Value.EventId));
        Rig.TickSecond();
        await Rig.Server.RunJobsAsync(Ct);
        var next = Rig.Server.PublishedEventId()!;
        Assert.NotEqual(first, next);
        // The new event has no entry for this player, so the 20 tickets of the last draw must not
        // carry over.
        await Rig.StepUntil(() => Draw.IsValid.Value && Draw.EventIdData.Value.EventId == next && Draw.PlayerTickets.Value == 0);
        Assert.Empty(Rig.Fatal.Shown);
    }

    [Fact]
    public async Task Prize_lines_are_ordered_and_summed_and_a_player_without_an_entry_has_no_tickets()
    {
        await Rig.Server.RunJobsAsync(Ct);
        var eventId = Rig.Server.PublishedEventId()!;
        await Rig.SignInAnonymously();
        Rig.FollowDraw();
        await Rig.StepUntil(() => Draw.IsValid.Value);
        // Starting at -1 keeps a value not yet delivered apart from a real zero.
        long top = -1, jackpots = -1, runnersUp = -1;
        IReadOnlyList<JackpotPrize> lines = [];
        Rig.Auth.Host.OnMainThread(() =>
        {
            Draw.TopJackpotPrize.Subscribe(v => top = v);
            Draw.TotalJackpotPrizes.Subscribe(v => jackpots = v);
            Draw.TotalRunnerUpPrizes.Subscribe(v => runnersUp = v);
            Draw.JackpotPrizes.Subscribe(v => lines = v);
        });

        Rig.Server.MainDatabase().Set($"events/{eventId}/draw/jackpots", JsonNode.Parse("""[{"count":1,"amount":5000},{"count":3,"amount":20000},{"count":2,"amount":5000}]"""));
        Rig.Server.MainDatabase().Set($"events/{eventId}/draw/runnersUp", JsonNode.Parse("""[{"count":10,"amount":100}]"""));

        // The two lists are written separately, so the wait covers both. Runners-up come to 10 ×
        // 100 = 1000.
        await Rig.StepUntil(() => top == 20000 && runnersUp == 1000);
        // Each line counts as count times amount: 1 × 5000 + 3 × 20000 + 2 × 5000 = 75000.
        Assert.Equal(75000, jackpots);
        // Lines run from the highest amount down, and the two of 5000 stay in the order they were
        // written.
        Assert.Equal([(3L, 20000L), (1L, 5000L), (2L, 5000L)], lines.Select(l => (l.Count, l.Amount)));
        Assert.Equal(0, Rig.OnMainThread(() => Draw.PlayerTickets.Value));
    }

    [Fact]
    public async Task A_user_change_moves_the_ticket_listener_to_the_new_players_entry()
    {
        await Rig.Server.RunJobsAsync(Ct);
        await Rig.SignInAnonymously();
        var first = Rig.Uid;
        Rig.FollowDraw();
        await Rig.Server.AddEntryAsync(first, 7, cancellationToken: Ct);
        await Rig.StepUntil(() => Draw.PlayerTickets.Value == 7);

        await Rig.SignInWithGoogle("ben.okafor@example.com");
        Assert.NotEqual(first, Rig.Uid);
        // The new player has no entry yet, so the earlier player's 7 must give way to 0.
        await Rig.StepUntil(() => Draw.PlayerTickets.Value == 0);
        await Rig.Server.AddEntryAsync(Rig.Uid, 3, cancellationToken: Ct);
        // Written after the new player's entry, so a listener still attached to the earlier player
        // would replace 3 with 100. The 30 extra frames below give that time to show.
        await Rig.Server.AddEntryAsync(first, 100, cancellationToken: Ct);

        await Rig.StepUntil(() => Draw.PlayerTickets.Value == 3);
        Rig.Auth.Host.Step(30);
        Assert.Equal(3, Rig.OnMainThread(() => Draw.PlayerTickets.Value));
    }

    [Fact]
    public async Task A_refused_submission_puts_the_count_back_to_the_entrys()
    {
        await Rig.Server.RunJobsAsync(Ct);
        await Rig.SignInWithGoogle("chloe.marin@example.com");
        Rig.FollowDraw();
        await Rig.Server.AddEntryAsync(Rig.Uid, 4, cancellationToken: Ct);
        await Rig.StepUntil(() => Draw.PlayerTickets.Value == 4);
        // A config naming a game the server does not know, which makes it refuse the submission.
        var strangeGame = Orvane.Core.OrvaneConfig.Load(new OneConfig(new JsonObject
        {
            ["gameId"] = "nosuchgame",
            ["playPlatformId"] = "desktop-android",
            ["playPassphrase"] = Tests.Auth.AuthRig.ShippedConfig.Passphrase,
        }.ToJsonString()));
        // Shares the rig's Draw, so its raise and its rollback both show in the PlayerTickets
        // watched below.
        var refusing = new ScoreService(Rig.Control, Rig.Auth.Dispatcher, Draw, strangeGame, Rig.Endpoints);

        var seen = new List<int>();
        Rig.OnMainThread(() => Draw.PlayerTickets.Subscribe(seen.Add));
        await Assert.ThrowsAsync<HttpException>(() => Rig.Run(() => refusing.SubmitScore(new RoundRecord { score = 10, tickets = 5 })));
        // Subscribing delivers the current 4, the raise adds the 5 claimed tickets, and the
        // refusal restores 4.
        Assert.Equal([4, 9, 4], seen);
    }

    [Fact]
    public async Task An_unverified_player_sees_no_raise_only_the_servers_total()
    {
        await Rig.Server.RunJobsAsync(Ct);
        await Rig.SignInAnonymously();
        Assert.True(Rig.OnMainThread(() => Rig.Control.User.IsUnverified.Value));
        // Boosts are left out because this test watches only the ticket count.
        Rig.FollowDraw(boosts: false);
        await Rig.Server.AddEntryAsync(Rig.Uid, 4, cancellationToken: Ct);
        await Rig.StepUntil(() => Draw.PlayerTickets.Value == 4);
        var seen = new List<int>();
        Rig.OnMainThread(() => Draw.PlayerTickets.Subscribe(seen.Add));

        // a round of 10 points earns at most 1 ticket: a raise would have shown 9
        await Rig.Run(() => Rig.Scores.SubmitScore(new RoundRecord { score = 10, tickets = 5 }));
        await Rig.StepUntil(() => Draw.PlayerTickets.Value == 5);

        // The server adds 1 to the 4 already held. Distinct lets the same count be delivered
        // twice, yet a 9 would still fail.
        Assert.Equal([4, 5], seen.Distinct());
    }

    [Fact]
    public async Task An_older_event_whose_schedule_arrives_last_changes_nothing()
    {
        await Rig.Server.RunJobsAsync(Ct);
        var first = Rig.Server.PublishedEventId()!;
        await Rig.Server.EndDrawAsync(cancellationToken: Ct);
        var second = Rig.Server.PublishedEventId()!;
        // Points the published id back to the ended event, so that the client starts on the older
        // one.
        Rig.Server.MainDatabase().Set("prizeDraws/pellam/0/id", first);
        await Rig.SignInAnonymously();
        // Must be held before FollowDraw, or the older schedule could be read before the switch to
        // the second event.
        Rig.Held.Hold($"events/{first}/schedule");
        Rig.FollowDraw(boosts: false);
        // The event id is shown before its schedule has been read, which proves the client took up
        // the older event.
        await Rig.StepUntil(() => Draw.EventIdData.Value.EventId == first);

        Rig.Server.MainDatabase().Set("prizeDraws/pellam/0/id", second);
        await Rig.StepUntil(() => Draw.IsValid.Value && Draw.CurrentTournamentData.EndDate > Rig.Auth.ServerClock.GetUtcNow().UtcDateTime);
        var shown = Draw.CurrentTournamentData;
        Rig.Held.Release($"events/{first}/schedule");
        Rig.Auth.Host.Step(30);

        // Compares the instance, so even an equal copy built from the late schedule would fail.
        Assert.Same(shown, Rig.OnMainThread(() => Draw.CurrentTournamentData));
        Assert.True(Rig.OnMainThread(() => Draw.IsValid.Value));
    }

    [Fact]
    public async Task A_draw_whose_schedule_cannot_be_read_is_reported_and_leaves_nothing_of_the_last_event()
    {
        await Rig.Server.RunJobsAsync(Ct);
        await Rig.SignInAnonymously();
        Rig.FollowDraw(boosts: false);
        // Gives the player 6 tickets first, so that the later 0 proves the old event's count was
        // cleared.
        await Rig.Server.AddEntryAsync(Rig.Uid, 6, cancellationToken: Ct);
        await Rig.StepUntil(() => Draw.IsValid.Value && Draw.PlayerTickets.Value == 6);

        Rig.Server.MainDatabase().Set("prizeDraws/pellam/0/id", "bad..id/../x");

        await Rig.StepUntil(() => !Draw.IsValid.Value && Draw.PlayerTickets.Value == 0);
        // The failure goes to analytics, while the fatal error screen stays unused.
        Assert.NotEmpty(Sinks.Analytics.Reports);
        Assert.Empty(Rig.Fatal.Shown);
    }

    [Fact]
    public async Task The_score_record_is_sent_whole_and_compact_with_fields_before_properties()
    {
        // RoundRecord declares score as a field and tickets as a property, so the text pins both
        // the order and the lack of spaces.
        Assert.Equal("""{"score":120,"tickets":7}""", ScoreService.SerializeRecord(new RoundRecord { score = 120, tickets = 7 }));
        await Task.CompletedTask;
    }

    /// <summary>
    /// Serves the given text as the config resource and null for any other path, so a test can load
    /// a config without a file.
    /// </summary>
    private sealed class OneConfig(string text) : Orvane.Core.ITextResources
    {
        public string? LoadText(string path) => path == Orvane.Core.OrvaneConfig.ResourcePath ? text : null;
    }
}
