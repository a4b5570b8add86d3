/*
 * Drives the draw's background jobs against a real test server whose clock the tests move by hand,
 * and reads the results from its databases. Time passes only when a test changes the clock, and
 * the rollover work is done when a test calls `RunJobsAsync` or ends a draw early with
 * `EndDrawAsync`, so the usual order is: run the jobs once to open an event, add entries, move the
 * clock or end the draw, run the jobs again, then compare events and rewards. The cases cover the
 * opening of an event, payout, a restart in mid-rollover, clock jumps, day-long draws and changed
 * terms. `WeightedDraw` is also tested alone, without the server's data.
 */
using Microsoft.Extensions.DependencyInjection;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Time.Testing;
using Orvane.Server.Documents;
using Orvane.Server.Draws;
using Orvane.Testing.Draws;
using Orvane.Testing.Server;
using Orvane.Wire;

namespace Orvane.Server.Tests.Draws;

public sealed class DrawJobTests : IAsyncLifetime
{
    /// <summary>
    /// The 400 ms put the clock between two whole seconds, so rounding shows in the results: an
    /// event opened now starts at 11:59:59.000, not at 12:00:00.400.
    /// </summary>
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 3, 1, 12, 0, 0, 400, TimeSpan.Zero));
    private TestServer _server = null!;

    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each one gets its own clock
    /// and server. The options carry `_clock` into the server, which is what lets a test move the
    /// server's time.
    /// </summary>
    public async ValueTask InitializeAsync() => _server = await TestServer.StartAsync(folder => DrawServerExtensions.Options(folder, _clock));

    public async ValueTask DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Without an id the filter is cut short and `prize` is not read at all; with one, the event is
    /// looked up in the nested `prize` map, since the reward's own top-level fields are not
    /// consulted for it.
    /// </summary>
    private List<StoredDocument> Rewards(string? eventId = null) =>
        [.. _server.Documents().Query(new DocumentQuery("rewards")).Where(r => eventId is null || (string?)((Dictionary<string, object?>)r.Fields["prize"]!)["eventId"] == eventId)];

    [Fact]
    public async Task A_new_server_opens_a_running_draw_with_its_lines_house_boost_and_samples()
    {
        await _server.RunJobsAsync(Ct);

        var eventId = _server.PublishedEventId()!;
        var db = _server.MainDatabase();
        var start = db.Get($"events/{eventId}/schedule/start")!.GetValue<long>();
        var end = db.Get($"events/{eventId}/schedule/end")!.GetValue<long>();
        // The division to whole seconds drops the 400 ms, then one second is taken off:
        // 12:00:00.400 becomes 11:59:59.000. The event is therefore already running when it is
        // published, and ends at 12:59:59.000.
        Assert.Equal((_clock.GetUtcNow().ToUnixTimeSeconds() - 1) * 1000, start);
        Assert.Equal(start + 3_600_000, end);
        // Compared as text, so the property order (`amount`, then `count`) and the order of the
        // tiers count too. Together with the ten runners-up this makes 1 + 2 + 10 = 13 prize
        // units, the most winners a draw on these terms can have.
        Assert.Equal("""[{"amount":21000,"count":1},{"amount":5000,"count":2}]""", db.Get($"events/{eventId}/draw/jackpots")!.ToJsonString());
        Assert.Equal("""[{"amount":100,"count":10}]""", db.Get($"events/{eventId}/draw/runnersUp")!.ToJsonString());
        Assert.False(db.Get($"events/{eventId}/draw/settings/iAPJackpotMaxReached")!.GetValue<bool>());

        var boosts = _server.Documents().Query(new DocumentQuery($"events/{eventId}/publicBoosts", orderBy: [new FieldOrder("createdAt")]));
        Assert.Equal(13, boosts.Count);
        Assert.Equal("start", (string)boosts[0].Fields["boostType"]!);
        // each boost strictly after the one before, although the clock stood still
        Assert.All(boosts.Zip(boosts.Skip(1)), pair => Assert.True((DocTimestamp)pair.First.Fields["createdAt"]! < (DocTimestamp)pair.Second.Fields["createdAt"]!));
        Assert.All(boosts.Where(b => (bool)b.Fields["anonymous"]!), b => Assert.Equal("", (string)b.Fields["vantorId"]!));

        // A second pass inside the same event has to change nothing: the id stays and the boosts
        // are not written again.
        await _server.RunJobsAsync(Ct);
        Assert.Equal(eventId, _server.PublishedEventId());
        Assert.Equal(13, _server.Documents().Query(new DocumentQuery($"events/{eventId}/publicBoosts")).Count);
    }

    [Fact]
    public async Task The_draw_runs_once_at_the_end_and_the_next_event_is_published_only_after_its_start()
    {
        await _server.RunJobsAsync(Ct);
        var first = _server.PublishedEventId()!;
        await _server.AddEntryAsync("ada", 5, cancellationToken: Ct);
        await _server.AddEntryAsync("bo", 50, cancellationToken: Ct);
        // The end is read back from the database rather than computed, because the next steps
        // depend on the exact millisecond. `AdjustTime` sets only the wall clock and fires no
        // timers, so the explicit job runs below are what trigger the draw.
        var end = DateTimeOffset.FromUnixTimeMilliseconds(_server.MainDatabase().Get($"events/{first}/schedule/end")!.GetValue<long>());

        // the end itself is still inside the draw
        _clock.AdjustTime(end);
        await _server.RunJobsAsync(Ct);
        Assert.Empty(Rewards());

        // 300 ms past the end is enough for the draw but less than the full second the next event
        // waits for, so both halves of the rollover can be seen apart. The second job run must not
        // pay again.
        _clock.AdjustTime(end.AddMilliseconds(300));
        await _server.RunJobsAsync(Ct);
        await _server.RunJobsAsync(Ct);

        var rewards = Rewards(first);
        Assert.Equal(2, rewards.Count);
        Assert.Equal(["ada", "bo"], rewards.Select(r => (string)r.Fields["userId"]!).Order());
        // Two entrants meet 13 units, so only the two largest are paid, 21000 and 5000. Ordering
        // by id gives the payouts from the top down, and the id ending in `_0` belongs to the top
        // unit.
        Assert.Equal([21000L, 5000L], rewards.OrderBy(r => r.Id, StringComparer.Ordinal).Select(r => (long)((Dictionary<string, object?>)r.Fields["payout"]!)["user"]!));
        var reward = rewards.Single(r => r.Id.EndsWith("_0", StringComparison.Ordinal)).Fields;
        Assert.Equal(("available", "daily_draw", "Premio del sorteo diario"), ((string)reward["status"]!, (string)reward["type"]!, (string)((Dictionary<string, object?>)reward["title"]!)["es"]!));
        // The seven days count from the scheduled end, not from the moment of the draw 300 ms
        // later, so a late job run does not lengthen them.
        Assert.Equal(end.AddDays(7), ((DocTimestamp)reward["expiresAt"]!).ToDateTimeOffset());

        // the next event began at the old end, but is named only a second after
        Assert.Equal(first, _server.PublishedEventId());
        _clock.AdjustTime(end.AddSeconds(1));
        await _server.RunJobsAsync(Ct);
        var next = _server.PublishedEventId()!;
        Assert.NotEqual(first, next);
        Assert.Equal(end.ToUnixTimeMilliseconds(), _server.MainDatabase().Get($"events/{next}/schedule/start")!.GetValue<long>());
        // Read without a filter: opening the next event must not have added rewards of its own.
        Assert.Equal(2, Rewards().Count);
    }

    [Fact]
    public async Task A_lone_entrant_wins_the_top_prize_and_the_units_left_over_are_dropped()
    {
        await _server.RunJobsAsync(Ct);
        var eventId = _server.PublishedEventId()!;
        await _server.AddEntryAsync("solo", 1, cancellationToken: Ct);

        // Ends the draw without moving the clock. The answer names both the event that was closed
        // and the one that took its place, so the two ids must differ.
        var ended = await _server.EndDrawAsync(cancellationToken: Ct);

        Assert.Equal(eventId, (string)ended!["ended"]!);
        Assert.NotEqual(eventId, (string)ended["current"]!);
        var reward = Assert.Single(Rewards(eventId));
        Assert.Equal(("solo", 21000L), ((string)reward.Fields["userId"]!, (long)((Dictionary<string, object?>)reward.Fields["payout"]!)["user"]!));
    }

    [Fact]
    public async Task Winners_are_distinct_ticket_weighted_and_fixed_by_the_seed()
    {
        long[] units = [21000, 5000, 5000, 100, 100];
        var entrants = Enumerable.Range(0, 40).Select(i => KeyValuePair.Create("p" + i, (long)(i + 1))).ToList();

        var once = WeightedDraw.Choose(entrants, units, 42);
        // The same entrants in reverse order must give the same winners, so the result may depend
        // on uids, tickets and seed but not on the order in which a query returns the entries.
        var again = WeightedDraw.Choose(Enumerable.Reverse(entrants), units, 42);

        Assert.Equal(units.Length, once.Select(w => w.Uid).Distinct().Count());
        Assert.Equal(once, again);
        Assert.NotEqual(once, WeightedDraw.Choose(entrants, units, 43));

        // one ticket against 99: over many seeds the heavy entrant takes the top unit about 99 times in 100
        var heavy = Enumerable.Range(0, 2000).Count(seed => WeightedDraw.Choose([KeyValuePair.Create("light", 1L), KeyValuePair.Create("heavy", 99L)], [1000], seed)[0].Uid == "heavy");
        // With 99 of 100 tickets the heavy entrant should win about 1980 of 2000 draws, with a
        // standard deviation near 4.5. The lower limit of 1940 lies about nine deviations below
        // that, and as the seeds are fixed at 0 to 1999 the count is the same on each run.
        Assert.InRange(heavy, 1940, 2000);
    }

    public static TheoryData<string, DrawState, bool> CrashPoints() => new()
    {
        // where the server stopped, the step it had recorded, whether the rewards were already written
        { "after the winners, before the rewards", DrawState.Drawing, false },
        { "after the rewards, before the last step was recorded", DrawState.Drawing, true },
        { "after the rewards, before the winners were recorded", DrawState.Published, true },
    };

    [Theory]
    [MemberData(nameof(CrashPoints))]
    public async Task A_restart_in_the_rollover_neither_runs_the_draw_twice_nor_skips_it(string what, DrawState recorded, bool rewardsWritten)
    {
        await _server.RunJobsAsync(Ct);
        var eventId = _server.PublishedEventId()!;
        foreach (var (uid, tickets) in new[] { ("a1", 3L), ("a2", 9L), ("a3", 27L), ("a4", 1L) })
            await _server.AddEntryAsync(uid, tickets, cancellationToken: Ct);
        // The rollover is first completed normally to learn the right winners; the crash is then
        // imitated by setting the recorded state back and, where the case asks for it, deleting
        // the rewards. Four entrants against 13 units all win, hence four rewards.
        await _server.EndDrawAsync(cancellationToken: Ct);
        var winners = Rewards(eventId).ToDictionary(r => r.Id, r => (string)r.Fields["userId"]!);
        Assert.Equal(4, winners.Count);

        // put the server back where the crash left it
        _server.Draws().SetState(eventId, recorded);
        if (!rewardsWritten)
        {
            foreach (var id in winners.Keys)
                _server.Documents().Delete("rewards/" + id);
        }

        await _server.RestartAsync();
        await _server.RunJobsAsync(Ct);
        await _server.RunJobsAsync(Ct);

        Assert.True(winners.Count == Rewards(eventId).Count, what);
        // Ids and users must both match. Where the rewards were deleted, the repeated draw has to
        // hand each unit to the same entrant; where they were kept, a second draw must not add or
        // reassign any.
        Assert.Equal(winners, Rewards(eventId).ToDictionary(r => r.Id, r => (string)r.Fields["userId"]!));
        Assert.Equal(DrawState.Drawn, _server.Draws().Find(eventId)!.State);
    }

    [Fact]
    public async Task After_a_long_stop_the_next_event_starts_on_the_grid_without_empty_events_between()
    {
        await _server.RunJobsAsync(Ct);
        var first = _server.Draws().Find(_server.PublishedEventId()!)!;

        _clock.Advance(TimeSpan.FromHours(5.5));
        await _server.RunJobsAsync(Ct);

        var next = _server.Draws().Find(_server.PublishedEventId()!)!;
        // The clock stands at 17:30:00.400 and the first event ended at 12:59:59. Four whole hours
        // later is 16:59:59, the start of the one-hour slot that holds now; the slots skipped get
        // no event, so the count is two.
        Assert.Equal(first.EndMs + (4 * 3_600_000), next.StartMs);
        Assert.Equal(2, _server.Draws().EventCount("pellam"));
    }

    [Fact]
    public async Task Early_ends_within_one_second_each_open_a_new_running_event()
    {
        await _server.RunJobsAsync(Ct);
        var published = new List<string> { _server.PublishedEventId()! };

        // The clock is not moved between the ends, so an event id or the choice of the current
        // event cannot rest on the time alone. One opening and three ends make four events.
        for (var i = 0; i < 3; i++)
        {
            await _server.EndDrawAsync(cancellationToken: Ct);
            published.Add(_server.PublishedEventId()!);
        }

        Assert.Equal(4, published.Distinct().Count());
        Assert.Equal(4, _server.Draws().EventCount("pellam"));
        Assert.Equal(published[^1], _server.Draws().Latest("pellam")!.EventId);
        Assert.Equal(published[^1], _server.Server.Services.GetRequiredService<DrawService>().CurrentEventId("pellam", _server.Server.Clock.GetUtcNow()));
    }

    [Fact]
    public async Task After_the_clock_moves_back_the_current_draw_is_the_event_that_holds_now()
    {
        await _server.RunJobsAsync(Ct);
        var first = _server.PublishedEventId()!;
        // 61 minutes lead to 13:01:00.400, past the first end and the second's wait. Going back 30
        // minutes gives 12:31:00.400, inside the first event again, and going forward returns to
        // the second.
        _clock.Advance(TimeSpan.FromMinutes(61));
        await _server.RunJobsAsync(Ct);
        var second = _server.PublishedEventId()!;

        await MoveClockAsync(-30 * 60);
        await _server.RunJobsAsync(Ct);
        var back = _server.PublishedEventId();
        await MoveClockAsync(30 * 60);
        await _server.RunJobsAsync(Ct);

        Assert.NotEqual(first, second);
        Assert.Equal(first, back);
        Assert.Equal(second, _server.PublishedEventId());
    }

    /// <summary>
    /// Shifts time through the admin route, which accepts negative seconds; `Advance` on the fake
    /// provider throws for a negative span.
    /// </summary>
    private async Task MoveClockAsync(double seconds)
    {
        using var admin = _server.AdminClient();
        Assert.Equal(System.Net.HttpStatusCode.OK, (await admin.SendJsonAsync(HttpMethod.Post, "admin/clock", new JsonObject { ["advanceSeconds"] = seconds }, cancellationToken: Ct)).Status);
    }

    [Fact]
    public async Task Day_draws_run_from_midnight_to_midnight_also_after_an_early_end()
    {
        await using var days = await TestServer.StartAsync(folder => DrawServerExtensions.Options(folder, _clock, eventMinutes: null));
        await days.RunJobsAsync(Ct);
        var first = days.Draws().Find(days.PublishedEventId()!)!;
        await days.EndDrawAsync(cancellationToken: Ct);
        var next = days.Draws().Find(days.PublishedEventId()!)!;

        var midnight = new DateTimeOffset(2026, 3, 1, 0, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        Assert.Equal((midnight, midnight + 86_400_000), (first.StartMs, first.EndMs));
        // The early end at 12:00:00.400 starts the next event at 11:59:59, but its end stays at
        // the same midnight: it gets the rest of the day, not a new 24 hours.
        Assert.Equal(new DateTimeOffset(2026, 3, 1, 11, 59, 59, TimeSpan.Zero).ToUnixTimeMilliseconds(), next.StartMs);
        Assert.Equal(midnight + 86_400_000, next.EndMs);
    }

    [Fact]
    public async Task The_admins_terms_apply_from_the_next_event()
    {
        await _server.RunJobsAsync(Ct);
        using var admin = _server.AdminClient();
        var patch = await admin.SendJsonAsync(HttpMethod.Patch, "admin/draws/pellam", new JsonObject
        {
            ["eventLengthMinutes"] = 5,
            ["jackpots"] = new JsonArray(new JsonObject { ["count"] = 1, ["amount"] = 777 }),
        }, cancellationToken: Ct);
        // A prize count of zero is refused, and since this comes after the accepted patch, the 777
        // found below also shows that the refusal left the stored terms alone.
        var refused = await admin.SendJsonAsync(HttpMethod.Patch, "admin/draws/pellam", new JsonObject { ["jackpots"] = new JsonArray(new JsonObject { ["count"] = 0, ["amount"] = 1 }) }, cancellationToken: Ct);
        await _server.EndDrawAsync(cancellationToken: Ct);

        Assert.Equal(System.Net.HttpStatusCode.OK, patch.Status);
        Assert.Equal(System.Net.HttpStatusCode.BadRequest, refused.Status);
        var next = _server.Draws().Find(_server.PublishedEventId()!)!;
        Assert.Equal(300_000, next.EndMs - next.StartMs);
        Assert.Equal("""[{"amount":777,"count":1}]""", _server.MainDatabase().Get($"events/{next.EventId}/draw/jackpots")!.ToJsonString());
    }
}
