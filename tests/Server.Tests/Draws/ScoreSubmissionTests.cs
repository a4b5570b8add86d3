/*
 * Sends sealed score records to `v0/submit-score` as signed-in players and checks how many tickets
 * are credited to the running event. A test usually runs the jobs to open an event, issues an
 * identity, posts records and then compares three places that must agree: the total in the answer,
 * the player's entry and the event's stats. The clock stands still unless a test advances it,
 * which matters because the limits depend on the time between records. Idempotency keys, malformed
 * bodies and the start and finish of rounds are covered as well.
 */
using System.Net;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Orvane.Server.Scores;
using Orvane.Server.Storage;
using Orvane.Testing.Auth;
using Orvane.Testing.Draws;
using Orvane.Testing.Server;

namespace Orvane.Server.Tests.Draws;

public sealed class ScoreSubmissionTests : IAsyncLifetime
{
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 3, 1, 12, 0, 0, 250, TimeSpan.Zero));
    private TestServer _server = null!;

    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    /// <summary>
    /// The 30-second cooldown is set here because the round test computes the remaining time from
    /// it.
    /// </summary>
    public async ValueTask InitializeAsync() =>
        _server = await TestServer.StartAsync(folder => DrawServerExtensions.Options(folder, _clock, more: new Dictionary<string, string?> { ["Rounds:CooldownSeconds"] = "30" }));

    public async ValueTask DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The bound is not a fixed rate per point: from 80 to 90 it rises by 11, from 90 to 100 by
    /// only 1. Below 10 points it is zero. The cases sit on both sides of such steps, so a linear
    /// formula would fail them.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(9, 0)]
    [InlineData(10, 1)]
    [InlineData(80, 8)]
    [InlineData(90, 19)]
    [InlineData(100, 20)]
    [InlineData(190, 49)]
    [InlineData(4990, 13249)]
    [InlineData(5090, 13759)]
    public void The_bound_follows_the_games_levels(int score, long bound) => Assert.Equal(bound, TicketBound.ForScore(score));

    /// <summary>
    /// A record with score 0 is a top-up of the last scored round. The bound for 100 points is 20,
    /// shared by the round and its top-up: after 5 tickets, a top-up of 40 adds only 15. Only one
    /// top-up counts, so the third record of 5 adds nothing although 10 would still fit under the
    /// bound.
    /// </summary>
    public static TheoryData<string, (int Score, int Tickets)[], long[]> Submissions() => new()
    {
        // what, records in order (a second apart), tickets credited after each
        { "valid", [(100, 5)], [5] },
        { "above the bound", [(100, 50)], [20] },
        { "top-up within its bound", [(100, 5), (0, 10)], [5, 15] },
        { "top-up beyond its bound", [(100, 5), (0, 40)], [5, 20] },
        { "a second top-up", [(100, 5), (0, 5), (0, 5)], [5, 10, 10] },
        { "a top-up without a scored round", [(0, 30)], [0] },
        { "zero tickets", [(100, 0)], [0] },
    };

    [Theory]
    [MemberData(nameof(Submissions))]
    public async Task Tickets_are_bounded_by_the_round_and_entry_and_stats_agree_with_the_answer(string what, (int Score, int Tickets)[] records, long[] totals)
    {
        await _server.RunJobsAsync(Ct);
        var eventId = _server.PublishedEventId()!;
        var player = await _server.IssueIdentityAsync(cancellationToken: Ct);
        using var client = _server.ClientWithToken(player.IdToken);

        for (var i = 0; i < records.Length; i++)
        {
            _clock.Advance(TimeSpan.FromSeconds(1));
            // Each record gets a fresh key; with a repeated one the server would replay the
            // earlier answer instead of judging the record.
            var answer = await client.SendJsonAsync(HttpMethod.Post, "v0/submit-score?buildType=play",
                DrawServerExtensions.ScoreBody(DrawServerExtensions.SealScore(records[i].Score, records[i].Tickets)), Guid.NewGuid().ToString("N"), cancellationToken: Ct);
            Assert.Equal(HttpStatusCode.OK, answer.Status);
            Assert.True(totals[i] == (long)answer.Body!["data"]!["totalPlayerTickets"]!, what + " after record " + i);
        }

        var db = _server.MainDatabase();
        var total = totals[^1];
        // With nothing credited the entry must be absent, not stored as 0. For the stats either a
        // missing node or 0 will do, and the player counts once however many records were sent.
        Assert.Equal(total == 0 ? null : total, db.Get($"events/{eventId}/entries/{player.Uid}/score")?.GetValue<long>());
        Assert.Equal(total, db.Get($"events/{eventId}/stats/scoreSum")?.GetValue<long>() ?? 0);
        Assert.Equal(total == 0 ? 0 : 1, db.Get($"events/{eventId}/stats/players")?.GetValue<long>() ?? 0);
    }

    /// <summary>
    /// A round yields at most 753 * 70 = 52,710 points, so 52,711 is refused. At 70 points an eat,
    /// 5000 points need at least 72 eats, too many for the two or three seconds since the last
    /// round or round start but possible in ten. A first record has no earlier step to be measured
    /// from, so the full 52,710 pass after one second. In the last case 5 tickets meet room for 3,
    /// and the entry stops at the 32-bit maximum.
    /// </summary>
    public static TheoryData<string, long, (double Wait, int Score, int Tickets, bool RoundStart)[], bool[], long> Bounds() => new()
    {
        // what, the entry before, records (seconds after the previous step, score, tickets, a round start first), refused, total after
        { "the sealed largest numbers", 0, [(1, int.MaxValue, int.MaxValue, false)], [true], 0 },
        { "one point above a round's", 0, [(1, 753 * 70 + 1, 0, false)], [true], 0 },
        { "a round's most, as a first record", 0, [(1, 753 * 70, 10, false)], [false], 10 },
        { "72 eats two seconds after a round", 0, [(1, 100, 5, false), (2, 5000, 9, false)], [false, true], 5 },
        { "72 eats ten seconds after a round", 0, [(1, 100, 5, false), (10, 5000, 9, false)], [false, false], 14 },
        { "72 eats three seconds after a round start", 0, [(3, 5000, 9, true)], [true], 0 },
        { "an entry at the 32-bit edge", int.MaxValue - 3, [(1, 100, 5, false)], [false], int.MaxValue },
    };

    [Theory]
    [MemberData(nameof(Bounds))]
    public async Task A_record_no_round_makes_is_refused_in_the_body_and_credits_nothing(string what, long entry, (double Wait, int Score, int Tickets, bool RoundStart)[] records,
        bool[] refused, long total)
    {
        await _server.RunJobsAsync(Ct);
        var eventId = _server.PublishedEventId()!;
        var player = await _server.IssueIdentityAsync(cancellationToken: Ct);
        // The earlier entry is counted in the event's `scoreSum` too, which is why the entry and
        // the sum can be compared with the same total below.
        if (entry > 0)
            await _server.AddEntryAsync(player.Uid, entry, cancellationToken: Ct);
        using var client = _server.ClientWithToken(player.IdToken);

        for (var i = 0; i < records.Length; i++)
        {
            // The round is started before the clock moves, so `Wait` is the time between the start
            // and the record.
            if (records[i].RoundStart)
                Assert.Equal(HttpStatusCode.OK, (await client.SendJsonAsync(HttpMethod.Post, "v0/user/round/start", new JsonObject { ["gameId"] = "pellam", ["platformId"] = "p" }, cancellationToken: Ct)).Status);
            _clock.Advance(TimeSpan.FromSeconds(records[i].Wait));
            var answer = await client.SendJsonAsync(HttpMethod.Post, "v0/submit-score?buildType=play",
                DrawServerExtensions.ScoreBody(DrawServerExtensions.SealScore(records[i].Score, records[i].Tickets)), Guid.NewGuid().ToString("N"), cancellationToken: Ct);
            Assert.Equal(HttpStatusCode.OK, answer.Status);
            // An impossible record is answered with HTTP 200 and a status of 400 plus a message in
            // the body. An accepted one has no such status, and a missing node casts to null, so
            // the comparison is simply false. Both kinds carry the player's total.
            Assert.True(refused[i] == ((int?)answer.Body!["status"] == 400 && answer.Body["message"] is not null), what + ": record " + i + " " + answer.Body.ToJsonString());
            Assert.NotNull((int?)answer.Body["data"]!["totalPlayerTickets"]);
        }

        var db = _server.MainDatabase();
        Assert.Equal(total == 0 ? null : total, db.Get($"events/{eventId}/entries/{player.Uid}/score")?.GetValue<long>());
        Assert.Equal(total, db.Get($"events/{eventId}/stats/scoreSum")?.GetValue<long>() ?? 0);
        Assert.True(total <= int.MaxValue);
    }

    [Fact]
    public async Task A_replayed_key_is_counted_once_and_a_scored_round_a_second_is_the_most()
    {
        await _server.RunJobsAsync(Ct);
        var player = await _server.IssueIdentityAsync(cancellationToken: Ct);
        using var client = _server.ClientWithToken(player.IdToken);
        // 30 tickets are under the 49 the bound allows at 190 points, so nothing is trimmed and
        // the totals change only through the key and the time.
        var body = DrawServerExtensions.ScoreBody(DrawServerExtensions.SealScore(200, 30));

        var first = await client.SendJsonAsync(HttpMethod.Post, "v0/submit-score?buildType=play", body, "key-1", cancellationToken: Ct);
        var replay = await client.SendJsonAsync(HttpMethod.Post, "v0/submit-score?buildType=play", body, "key-1", cancellationToken: Ct);
        // A new key, so this is no replay, but it falls in the same instant as the first record
        // and adds nothing: the total stays 30. One second later the same body counts and gives
        // 60.
        var tooSoon = await client.SendJsonAsync(HttpMethod.Post, "v0/submit-score?buildType=play", body, "key-2", cancellationToken: Ct);
        _clock.Advance(TimeSpan.FromSeconds(1));
        var later = await client.SendJsonAsync(HttpMethod.Post, "v0/submit-score?buildType=play", body, "key-3", cancellationToken: Ct);

        Assert.Equal((30, 30, true, 30, 60), ((int)first.Body!["data"]!["totalPlayerTickets"]!, (int)replay.Body!["data"]!["totalPlayerTickets"]!, replay.Replayed,
            (int)tooSoon.Body!["data"]!["totalPlayerTickets"]!, (int)later.Body!["data"]!["totalPlayerTickets"]!));
        var db = _server.MainDatabase();
        Assert.Equal(60L, db.Get($"events/{_server.PublishedEventId()}/stats/scoreSum")!.GetValue<long>());
        Assert.True(db.Get($"users/{player.Uid}/profile/playedGames/pellam")!.GetValue<bool>());
        // The first credit also marks the game as played and creates the player's bank account for
        // it.
        Assert.NotNull(db.Get($"users/{player.Uid}/games/pellam/account/bank/createdAt"));
    }

    [Fact]
    public async Task Records_from_many_players_at_once_are_each_credited_and_the_totals_agree()
    {
        await _server.RunJobsAsync(Ct);
        var eventId = _server.PublishedEventId()!;
        var players = await Task.WhenAll(Enumerable.Range(0, 30).Select(_ => _server.IssueIdentityAsync(cancellationToken: Ct)));

        // `WhenAll` returns the totals in the order of the players, whatever order the requests
        // finish in, so they can be compared by position. The time limit turns a deadlock into a
        // failure.
        var totals = await Task.WhenAll(players.Select(async (player, i) =>
        {
            using var client = _server.ClientWithToken(player.IdToken);
            // `1 + i % 20` runs from 1 to 20, which is the bound for 100 points, so no record is
            // trimmed. The 30 records add up to 210 + 55 = 265 tickets.
            var answer = await client.SendJsonAsync(HttpMethod.Post, "v0/submit-score?buildType=play",
                DrawServerExtensions.ScoreBody(DrawServerExtensions.SealScore(100, 1 + i % 20)), Guid.NewGuid().ToString("N"), cancellationToken: Ct);
            return (long)answer.Body!["data"]!["totalPlayerTickets"]!;
        })).WaitAsync(TimeSpan.FromSeconds(30), Ct);

        Assert.Equal(Enumerable.Range(0, 30).Select(i => 1L + i % 20), totals);
        var db = _server.MainDatabase();
        Assert.Equal(totals.Sum(), db.Get($"events/{eventId}/stats/scoreSum")!.GetValue<long>());
        Assert.Equal(30L, db.Get($"events/{eventId}/stats/players")!.GetValue<long>());
        Assert.All(players.Zip(totals), pair => Assert.Equal(pair.Second, db.Get($"events/{eventId}/entries/{pair.First.Uid}/score")!.GetValue<long>()));
    }

    [Fact]
    public async Task A_credit_commits_with_the_answer_to_its_key_or_not_at_all()
    {
        await _server.RunJobsAsync(Ct);
        var eventId = _server.PublishedEventId()!;
        var player = await _server.IssueIdentityAsync(cancellationToken: Ct);
        using var client = _server.ClientWithToken(player.IdToken);
        var body = DrawServerExtensions.ScoreBody(DrawServerExtensions.SealScore(100, 5));
        var store = _server.Server.Services.GetRequiredService<SqliteStore>();
        // The trigger makes the insert of the stored answer fail. If the credit were committed
        // separately from it, the entry would survive the failure, and the client's retry would
        // count the round twice.
        store.Execute("CREATE TRIGGER refuse_answers BEFORE INSERT ON idempotent_answers BEGIN SELECT RAISE(ABORT, 'answers refused'); END");

        var failed = await client.SendJsonAsync(HttpMethod.Post, "v0/submit-score?buildType=play", body, "key-1", cancellationToken: Ct);
        // Read before the retry, since the retry writes this same entry.
        var entryAfterFailure = _server.MainDatabase().Get($"events/{eventId}/entries/{player.Uid}/score");
        store.Execute("DROP TRIGGER refuse_answers");
        // The same key must now be handled as new, because the failed attempt stored no answer.
        // The clock has not moved either, so that attempt must not use up the one scored round a
        // second.
        var retried = await client.SendJsonAsync(HttpMethod.Post, "v0/submit-score?buildType=play", body, "key-1", cancellationToken: Ct);
        var replayed = await client.SendJsonAsync(HttpMethod.Post, "v0/submit-score?buildType=play", body, "key-1", cancellationToken: Ct);

        Assert.Equal(HttpStatusCode.InternalServerError, failed.Status);
        Assert.Null(entryAfterFailure);
        Assert.Equal((5, 5, true), ((int)retried.Body!["data"]!["totalPlayerTickets"]!, (int)replayed.Body!["data"]!["totalPlayerTickets"]!, replayed.Replayed));
        // Three requests with one key leave a single credit of 5.
        Assert.Equal(5L, _server.MainDatabase().Get($"events/{eventId}/stats/scoreSum")!.GetValue<long>());
    }

    [Fact]
    public async Task Without_a_running_draw_a_record_credits_nothing()
    {
        // The jobs are deliberately not run here, so no event has been opened. The record is still
        // answered with HTTP 200 and a total of 0, and the game is not marked as played.
        var player = await _server.IssueIdentityAsync(cancellationToken: Ct);
        using var client = _server.ClientWithToken(player.IdToken);

        var answer = await client.SendJsonAsync(HttpMethod.Post, "v0/submit-score?buildType=play", DrawServerExtensions.ScoreBody(DrawServerExtensions.SealScore(100, 5)), cancellationToken: Ct);

        Assert.Equal(HttpStatusCode.OK, answer.Status);
        Assert.Equal("""{"data":{"totalPlayerTickets":0}}""", answer.Body!.ToJsonString());
        Assert.Null(_server.MainDatabase().Get($"users/{player.Uid}/profile/playedGames"));
    }

    /// <summary>
    /// Most cases differ from a good submission in one point only. The text tickets, for instance,
    /// are sealed with the right pass phrase, so the envelope opens and the type has to be what is
    /// refused; the two envelopes are each valid alone, but `data` may hold just one.
    /// </summary>
    public static TheoryData<string, JsonObject> BadSubmissions() => new()
    {
        { "empty envelope", DrawServerExtensions.ScoreBody("") },
        { "not an envelope", DrawServerExtensions.ScoreBody("bm90IGFuIGVudmVsb3Bl") },
        { "another pass phrase", DrawServerExtensions.ScoreBody(DrawServerExtensions.SealScore(100, 5, "other")) },
        { "negative tickets", DrawServerExtensions.ScoreBody(DrawServerExtensions.SealScore(100, -5)) },
        { "negative score", DrawServerExtensions.ScoreBody(DrawServerExtensions.SealScore(-1, 0)) },
        { "tickets as text", DrawServerExtensions.ScoreBody(Wire.PayloadEnvelope.Seal("""{"score":100,"tickets":"5"}""", DrawServerExtensions.Passphrase)) },
        { "unknown game", DrawServerExtensions.ScoreBody(DrawServerExtensions.SealScore(100, 5), "othergame") },
        { "two envelopes", new JsonObject { ["gameId"] = "pellam", ["platformId"] = "p", ["data"] = new JsonArray(DrawServerExtensions.SealScore(1, 0), DrawServerExtensions.SealScore(1, 0)) } },
    };

    [Theory]
    [MemberData(nameof(BadSubmissions))]
    public async Task Bad_input_is_refused_and_writes_nothing(string what, JsonObject body)
    {
        await _server.RunJobsAsync(Ct);
        var player = await _server.IssueIdentityAsync(cancellationToken: Ct);
        using var client = _server.ClientWithToken(player.IdToken);
        // Taken after the identity is issued, so that only the submission lies between the two
        // readings. An equal revision covers the whole database, not just the entry and stats.
        var before = _server.MainDatabase().CurrentRevision;

        var answer = await client.SendJsonAsync(HttpMethod.Post, "v0/submit-score?buildType=play", body, cancellationToken: Ct);

        // Malformed input gets a real HTTP 400, unlike a well-formed but impossible round, which
        // is refused inside a 200 answer.
        Assert.True(answer.Status == HttpStatusCode.BadRequest, what);
        Assert.Equal(before, _server.MainDatabase().CurrentRevision);
    }

    [Fact]
    public async Task Rounds_start_after_their_cooldown_and_finish_only_for_their_owner()
    {
        await _server.RunJobsAsync(Ct);
        var player = await _server.IssueIdentityAsync(cancellationToken: Ct);
        var stranger = await _server.IssueIdentityAsync(cancellationToken: Ct);
        using var client = _server.ClientWithToken(player.IdToken);
        using var other = _server.ClientWithToken(stranger.IdToken);
        var start = new JsonObject { ["gameId"] = "pellam", ["platformId"] = "desktop-android" };

        var started = await client.SendJsonAsync(HttpMethod.Post, "v0/user/round/start", start, cancellationToken: Ct);
        _clock.Advance(TimeSpan.FromSeconds(10));
        // 10 of the 30 cooldown seconds have passed, so 20 must be reported as left.
        var cooling = await client.SendJsonAsync(HttpMethod.Post, "v0/user/round/start", start, cancellationToken: Ct);
        var roundId = (string)started.Body!["data"]!["roundId"]!;
        JsonObject Finish(string id) => new() { ["gameId"] = "pellam", ["platformId"] = "desktop-android", ["roundId"] = id, ["moves"] = new JsonArray("up", "left") };
        // The stranger tries before the owner does, so the owner's success afterwards shows that
        // the foreign attempt did not close the round. A foreign round and an unknown one both
        // answer 404, which does not tell a caller that the round exists; a second finish by the
        // owner gives 409.
        var foreign = await other.SendJsonAsync(HttpMethod.Post, "v0/user/round/finish", Finish(roundId), cancellationToken: Ct);
        var unknown = await client.SendJsonAsync(HttpMethod.Post, "v0/user/round/finish", Finish("nosuchround"), cancellationToken: Ct);
        var finished = await client.SendJsonAsync(HttpMethod.Post, "v0/user/round/finish", Finish(roundId), cancellationToken: Ct);
        var again = await client.SendJsonAsync(HttpMethod.Post, "v0/user/round/finish", Finish(roundId), cancellationToken: Ct);

        Assert.Equal("Success", (string)started.Body["msg"]!);
        Assert.Equal(("Cooldown", 20.0), ((string)cooling.Body!["msg"]!, (double)cooling.Body["data"]!["cooldownSeconds"]!));
        // refusals are answers in the body, never an HTTP error, and carry no data
        Assert.Equal([(HttpStatusCode.OK, 404), (HttpStatusCode.OK, 404), (HttpStatusCode.OK, 409)],
            new[] { foreign, unknown, again }.Select(a => (a.Status, (int)a.Body!["status"]!)));
        Assert.All(new[] { foreign, unknown, again }, a => Assert.Null(a.Body!["data"]));
        // Finishing a round credits no tickets by itself, as no score was submitted, so the total
        // is still 0.
        Assert.Equal("""{"data":{"totalPlayerTickets":0}}""", finished.Body!.ToJsonString());
    }
}
