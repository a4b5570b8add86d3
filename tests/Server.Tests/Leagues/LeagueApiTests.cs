/*
 * Exercises the league endpoints of a test server over HTTP and compares the answers with the
 * league tree in its realtime database. A test issues a player's identity, puts the player in a
 * daily group through assign-daily-group or the admin's placement, acts through the API and reads
 * back dailyGroups/pellam/{dayId}/{groupId}. Tests that submit scores start a server of their own
 * with the draw options and run its jobs before anyone plays; the rest use _server, which
 * InitializeAsync starts. The clock is fake, so the day, the open periods and token expiry follow
 * from the jumps a test makes.
 */
using System.Net;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Orvane.Server.Leagues;
using Orvane.Server.Realtime;
using Orvane.Server.Storage;
using Orvane.Testing.Auth;
using Orvane.Testing.Draws;
using Orvane.Testing.Server;

namespace Orvane.Server.Tests.Leagues;

/// <summary>
/// xUnit builds a new instance for every test and theory row, so a clock jump or a stored record in
/// one test does not reach the next.
/// </summary>
public sealed class LeagueApiTests : IAsyncLifetime
{
    /// <summary>
    /// The start time decides what the tests expect: the day id is 2026-03-01, and with three
    /// periods of eight hours from midnight UTC, 09:30 lies in the second, so attempts 1 to 6 are
    /// open and 7 to 9 are not.
    /// </summary>
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 3, 1, 9, 30, 0, TimeSpan.Zero));
    /// <summary>
    /// Null until InitializeAsync has run, which xUnit awaits before the test body.
    /// </summary>
    private TestServer _server = null!;

    /// <summary>
    /// Read afresh at each use, because the current test context, and so its token, belongs to the
    /// running test.
    /// </summary>
    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    public async ValueTask InitializeAsync() =>
        _server = await TestServer.StartAsync(folder => new ServerOptions { DataFolder = folder, Clock = _clock, Settings = new Dictionary<string, string?>(TestServer.HeadlessSettings) });

    public async ValueTask DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Bound to the shared _server. A test with a server of its own must resolve the database from
    /// that server's services, or it would read a tree its requests never touched.
    /// </summary>
    private RealtimeInstance Leagues => _server.Server.Services.GetRequiredService<RealtimeDatabase>().Leagues;

    /// <summary>
    /// Builds a new object at each use: a JsonNode can have one parent and is mutable, so a shared
    /// instance could tie requests together.
    /// </summary>
    private static JsonObject Assign => new() { ["gameId"] = "pellam", ["platformId"] = "desktop-android" };

    [Fact]
    public async Task The_configuration_lists_five_leagues_with_a_transition_per_group_size()
    {
        var player = await _server.IssueIdentityAsync(cancellationToken: Ct);
        using var client = _server.ClientWithToken(player.IdToken);

        var answer = await client.SendJsonAsync(HttpMethod.Get, "esports/games/pellam/leagues-config", cancellationToken: Ct);

        // Two statuses are checked: the one of the HTTP response and the one written inside the
        // body, which can differ, as the test of a player without a league shows.
        Assert.Equal((HttpStatusCode.OK, 200), (answer.Status, (int)answer.Body!["status"]!));
        var data = answer.Body["data"]!.AsObject();
        // Compares the sequence, so the order in which the leagues are sent counts as well as
        // their names.
        Assert.Equal(["league0", "league1", "league2", "league3", "league4"], data.Select(e => e.Key));
        Assert.Equal("bronze", (string)data["league0"]!["leagueId"]!);
        // The ends of the ladder are closed: in a group of ten the lowest league relegates nobody,
        // and the highest, checked next, promotes nobody.
        Assert.Equal(0, (int)data["league0"]!["transitions"]!["members10"]!["relegate"]!);
        Assert.Equal(0, (int)data["league4"]!["transitions"]!["members10"]!["promote"]!);
        Assert.Equal(2.0, (double)data["league4"]!["rewards"]!["ticketMultiplier"]!);
    }

    [Fact]
    public async Task A_player_who_never_joined_gets_no_data_inside_a_200()
    {
        var player = await _server.IssueIdentityAsync(cancellationToken: Ct);
        using var client = _server.ClientWithToken(player.IdToken);

        var answer = await client.SendJsonAsync(HttpMethod.Get, "esports/user/games/pellam/league-data", cancellationToken: Ct);

        // The request itself succeeds with 200 while the body carries 404, so a client has to read
        // the inner status to learn that there is no league data.
        Assert.Equal((HttpStatusCode.OK, 404), (answer.Status, (int)answer.Body!["status"]!));
        Assert.Null(answer.Body["data"]);
    }

    [Fact]
    public async Task Two_players_share_a_group_each_assignment_of_a_day_is_the_same_and_a_bot_leaves_for_the_second()
    {
        var first = await _server.IssueIdentityAsync(cancellationToken: Ct);
        var second = await _server.IssueIdentityAsync(cancellationToken: Ct);
        using var firstClient = _server.ClientWithToken(first.IdToken);
        using var secondClient = _server.ClientWithToken(second.IdToken);

        var a = await firstClient.SendJsonAsync(HttpMethod.Post, "esports/user/assign-daily-group", Assign, cancellationToken: Ct);
        var group = a.Body!["data"]!["dailyGroup"]!;
        var path = $"dailyGroups/pellam/{(string)group["dayId"]!}/{(string)group["id"]!}";
        // the member entry is there when the answer arrives
        var before = Leagues.Get(path + "/members")!.AsObject();
        // Ten members after one player's assignment: the player and nine bots that fill the group.
        Assert.Equal(10, before.Count);
        Assert.True(before.ContainsKey(first.Uid));

        // Sent before the second player joins, so it tests a plain repeat by a member who already
        // has a place.
        var again = await firstClient.SendJsonAsync(HttpMethod.Post, "esports/user/assign-daily-group", Assign, cancellationToken: Ct);
        var b = await secondClient.SendJsonAsync(HttpMethod.Post, "esports/user/assign-daily-group", Assign, cancellationToken: Ct);
        var data = await firstClient.SendJsonAsync(HttpMethod.Get, "esports/user/games/pellam/league-data", cancellationToken: Ct);

        Assert.Equal("2026-03-01", (string)group["dayId"]!);
        Assert.Equal("bronze", (string)a.Body["data"]!["leagueId"]!);
        // Comparing the whole bodies as text catches any difference between the repeat and the
        // first answer, not just another group id. The league-data answer must match in the same
        // way.
        Assert.Equal(a.Body.ToJsonString(), again.Body!.ToJsonString());
        Assert.Equal(a.Body.ToJsonString(), data.Body!.ToJsonString());
        Assert.Equal((string)group["id"]!, (string)b.Body!["data"]!["dailyGroup"]!["id"]!);
        var after = Leagues.Get(path)!;
        var members = after["members"]!.AsObject();
        Assert.Equal(10, members.Count);
        // The first group is the player and nine bots, the second both players and eight bots.
        // Taking the later keys from the earlier ones leaves the bot that made room, and Single
        // fails if none or more than one has gone.
        var left = before.Select(m => m.Key).Except(members.Select(m => m.Key)).Single();
        Assert.StartsWith("bot_", left, StringComparison.Ordinal);
        // The bot's record has to go with its membership, or it would stay in the group's records
        // without a member.
        Assert.Null(after["records"]![left]);
    }

    [Fact]
    public async Task Bots_record_only_attempts_of_periods_that_have_begun_also_after_a_clock_jump()
    {
        var player = await _server.IssueIdentityAsync(cancellationToken: Ct);
        using var client = _server.ClientWithToken(player.IdToken);
        var a = await client.SendJsonAsync(HttpMethod.Post, "esports/user/assign-daily-group", Assign, cancellationToken: Ct);
        var group = a.Body!["data"]!["dailyGroup"]!;
        var path = $"dailyGroups/pellam/{(string)group["dayId"]!}/{(string)group["id"]!}/records";

        // 09:30: the first and second periods have begun
        Assert.Equal(Enumerable.Range(1, 6), RecordedAttempts(Leagues.Get(path)));

        // One jump from 09:30 to 17:30, into the third period, which opens attempts 7 to 9.
        _clock.Advance(TimeSpan.FromHours(8));
        using var admin = _server.AdminClient();
        // The tick is requested through the admin endpoint, so the bots' new attempts are in place
        // when the answer arrives and the test need not wait for a background run.
        var tick = await admin.SendJsonAsync(HttpMethod.Post, "admin/leagues/bots/tick", cancellationToken: Ct);
        Assert.Equal(HttpStatusCode.OK, tick.Status);
        Assert.Equal(Enumerable.Range(1, 9), RecordedAttempts(Leagues.Get(path)));

        var bot = Leagues.Get(path)!.AsObject().First(r => r.Key.StartsWith("bot_", StringComparison.Ordinal)).Value!;
        // An attempt may lack a score; OfType drops those nulls, and DefaultIfEmpty gives Max a
        // zero to work on when the bot has no scored attempt at all.
        var scores = bot["attempts"]!.AsObject().Select(e => e.Value!["score"]).OfType<JsonNode>().Select(s => (long)s).DefaultIfEmpty(0).Max();
        Assert.Equal(scores, (long)(bot["dailyBestScore"] ?? 0));
    }

    [Fact]
    public async Task A_scored_round_raises_the_players_daily_best_in_todays_group_and_a_lower_one_does_not()
    {
        // A separate server with the draw options, needed for submit-score, but on the same clock,
        // so it is 09:30 here too.
        await using var server = await TestServer.StartAsync(folder => DrawServerExtensions.Options(folder, _clock));
        await server.RunJobsAsync(Ct);
        var player = await server.IssueIdentityAsync(cancellationToken: Ct);
        using var client = server.ClientWithToken(player.IdToken);
        // PlacedAsync returns the group's path; the player's record lies below it under the
        // player's uid.
        var record = await PlacedAsync(server, player.Uid, "diamond") + "/records/" + player.Uid;

        var answers = new List<JsonNode?>();
        // The higher score goes first: if the last score simply overwrote the daily best, 200
        // would be stored and the check for 300 would fail.
        foreach (var score in new[] { 300, 200 })
        {
            _clock.Advance(TimeSpan.FromSeconds(2));
            // A new key for each round marks it as a round of its own, since a key sent again
            // counts as a repeat of the earlier submission.
            answers.Add((await client.SendJsonAsync(HttpMethod.Post, "v0/submit-score?buildType=play",
                DrawServerExtensions.ScoreBody(DrawServerExtensions.SealScore(score, 5)), Guid.NewGuid().ToString("N"), cancellationToken: Ct)).Body);
        }

        var leagues = server.Server.Services.GetRequiredService<RealtimeDatabase>().Leagues;
        Assert.Equal(300, (long)leagues.Get(record + "/dailyBestScore")!);
    }

    [Fact]
    public async Task A_players_rounds_take_the_attempts_of_the_periods_begun_once_each_and_then_raise_only_the_daily_best()
    {
        await using var server = await TestServer.StartAsync(folder => DrawServerExtensions.Options(folder, _clock));
        await server.RunJobsAsync(Ct);
        var player = await server.IssueIdentityAsync(cancellationToken: Ct);
        using var client = server.ClientWithToken(player.IdToken);
        var record = await PlacedAsync(server, player.Uid, "gold") + "/records/" + player.Uid;

        // 09:30: the attempts of the first two periods are open; the third round is sent twice
        foreach (var (score, key) in new[] { (300, "k1"), (200, "k2"), (500, "k3"), (500, "k3"), (100, "k4"), (400, "k5"), (250, "k6"), (700, "k7") })
        {
            // Moves time on between rounds, so that no two submissions carry the same instant.
            _clock.Advance(TimeSpan.FromSeconds(2));
            await SubmitAsync(client, score, key);
        }

        // a league round under way for the ninth attempt takes the next round's score
        var started = await client.SendJsonAsync(HttpMethod.Post, "esports/user/start-round", new JsonObject
        {
            ["gameId"] = "pellam",
            ["platformId"] = "desktop-android",
            ["contexts"] = new JsonArray(new JsonObject { ["type"] = "dailyGroupAttempt", ["attemptId"] = "attempt9" }),
        }, Guid.NewGuid().ToString("N"), cancellationToken: Ct);
        // Checked here because the next score lands in attempt9 on the strength of this started
        // round; without it the 50 would find no open attempt.
        Assert.Equal("Success", (string)started.Body!["msg"]!);
        _clock.Advance(TimeSpan.FromSeconds(2));
        await SubmitAsync(client, 50, "k8");

        var leagues = server.Server.Services.GetRequiredService<RealtimeDatabase>().Leagues;
        // The nullable cast keeps an attempt that was started but not scored as a null entry, so a
        // stray one would make the comparison fail. Expected: k1 to k6 fill attempts 1 to 6 in
        // order, the repeated k3 takes none, the 700 of k7 finds none free, and the 50 goes to
        // attempt9 although its period opens at 16:00.
        var attempts = leagues.Get(record + "/attempts")!.AsObject().ToDictionary(a => a.Key, a => (long?)a.Value!["score"]);
        Assert.Equal(new Dictionary<string, long?>
        {
            ["attempt1"] = 300, ["attempt2"] = 200, ["attempt3"] = 500, ["attempt4"] = 100, ["attempt5"] = 400, ["attempt6"] = 250, ["attempt9"] = 50,
        }, attempts);
        // The 700 counts as the day's best although no attempt holds it, and the later 50 does not
        // lower it. The ranking below therefore comes to 700 + 500 + 400 + 300 = 1900.
        Assert.Equal(700, (long)leagues.Get(record + "/dailyBestScore")!);
        // ranked as a bot is: the day's best and the best three attempts
        Assert.Equal(700 + 500 + 400 + 300, LeagueRanking.Score(leagues.Get(record)));
    }

    [Fact]
    public async Task Bots_draw_their_scores_from_the_real_rounds_of_the_days_before_and_from_the_setting_while_there_are_too_few()
    {
        // Sets the minimum to six rounds and the fallback score to 777, a value that none of the
        // submitted rounds has, so a bot's score shows which source it came from.
        await using var server = await TestServer.StartAsync(folder => DrawServerExtensions.Options(folder, _clock, eventMinutes: null,
            more: new Dictionary<string, string?> { ["Leagues:BotMinRounds"] = "6", ["Leagues:BotScores"] = "777" }));
        await server.RunJobsAsync(Ct);
        // Places a new player in a gold group and gathers the scores of that group's bots over all
        // their attempts. Attempts without a score are dropped, and the player's own record is
        // left out by the bot_ prefix.
        async Task<IEnumerable<long>> BotScoresAsync(TestServer s)
        {
            var player = await s.IssueIdentityAsync(cancellationToken: Ct);
            var records = s.Server.Services.GetRequiredService<RealtimeDatabase>().Leagues.Get(await PlacedAsync(s, player.Uid, "gold") + "/records")!;
            return records.AsObject().Where(r => r.Key.StartsWith("bot_", StringComparison.Ordinal))
                .SelectMany(r => r.Value!["attempts"]!.AsObject().Select(a => a.Value!["score"])).OfType<JsonNode>().Select(n => (long)n).ToList();
        }

        // No real round has been submitted yet, which is fewer than six, so the setting supplies
        // the scores.
        Assert.All(await BotScoresAsync(server), score => Assert.Equal(777, score));
        // Six rounds from six different players, exactly the minimum: one fewer and the setting
        // would still apply the next day.
        foreach (var score in new[] { 110, 220, 330, 440, 550, 660 })
        {
            var crowd = await server.IssueIdentityAsync(cancellationToken: Ct);
            using var client = server.ClientWithToken(crowd.IdToken);
            await SubmitAsync(client, score, Guid.NewGuid().ToString("N"));
        }

        // the same day's rounds are not drawn from until the next day
        Assert.All(await BotScoresAsync(server), score => Assert.Equal(777, score));
        // Now the six rounds belong to the day before and meet the minimum, so newly placed bots
        // draw from them.
        _clock.Advance(TimeSpan.FromDays(1));
        await server.RunJobsAsync(Ct);
        var drawn = await BotScoresAsync(server);
        // Subset takes the allowed values first: a 777 or an invented score among the drawn ones
        // would fail.
        Assert.Subset(new HashSet<long> { 110, 220, 330, 440, 550, 660 }, drawn.ToHashSet());
        // At least two different values show that the bots draw rather than share one score; it
        // also fails if no scores came back, which the subset check would let through.
        Assert.True(drawn.Distinct().Count() > 1);
    }

    [Fact]
    public async Task Rounds_sent_at_once_are_each_in_the_pool_when_answered_and_a_repeat_or_a_top_up_adds_none()
    {
        await using var server = await TestServer.StartAsync(folder => DrawServerExtensions.Options(folder, _clock));
        await server.RunJobsAsync(Ct);
        var store = server.Server.Services.GetRequiredService<SqliteStore>();
        // Counts the stored scores straight from the table, the pool the bots draw from, because
        // no API answer used here shows it.
        long PoolRows() => (long)store.Scalar("SELECT COUNT(*) FROM league_round_scores WHERE game_id = 'pellam'")!;
        // Later counts are taken relative to this one, so rows already in the table do not matter.
        var before = PoolRows();
        var players = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => server.IssueIdentityAsync(cancellationToken: Ct)));

        // sent together, so they commit in shared batches; each is answered only once its round is stored
        await Task.WhenAll(players.Select(async (player, i) =>
        {
            using var client = server.ClientWithToken(player.IdToken);
            // The scores 100 to 139 and the keys k0 to k39 differ for each player, so every round
            // can be told apart in the final comparison.
            await SubmitAsync(client, 100 + i, "k" + i);
            // While other rounds are still being stored the exact count is unknown; what holds at
            // this point is that at least this player's own row is there. The exact count follows
            // once all have been answered.
            Assert.True(PoolRows() > before);
        }));
        Assert.Equal(before + players.Length, PoolRows());

        // a repeat of a key whose answer was lost, and a top-up of won-back tickets, are no rounds of their own
        using var first = server.ClientWithToken(players[0].IdToken);
        // Same player, score and key as the round with index 0. SubmitAsync expects 200, so the
        // repeat has to be answered as a success and still add no row.
        await SubmitAsync(first, 100, "k0");
        // Score 0 with a second argument of 2, where SubmitAsync passes 0, is what makes this a
        // top-up here. It has its own key, so it is not left out merely as a repeat.
        var topUp = await first.SendJsonAsync(HttpMethod.Post, "v0/submit-score?buildType=play",
            DrawServerExtensions.ScoreBody(DrawServerExtensions.SealScore(0, 2)), "top-up", cancellationToken: Ct);
        Assert.Equal(HttpStatusCode.OK, topUp.Status);
        Assert.Equal(before + players.Length, PoolRows());
        // Skips as many rows as there were at the start. Both sides are sorted before comparing,
        // since rounds sent together can be stored in any order.
        var scores = store.Query("SELECT score FROM league_round_scores WHERE game_id = 'pellam'", r => r.GetInt64(0)).Skip((int)before);
        Assert.Equal(Enumerable.Range(100, players.Length).Select(s => (long)s).Order(), scores.Order());
    }

    /// <summary>
    /// A day ranks by its best score plus its best three attempts. Strong: 1300 + 1300 + 1250 +
    /// 1200 = 5050, above the bots' range; middling: 920 + 920 + 860 + 720 = 3420, within it; weak:
    /// 120 + 120 + 90 + 60 = 390, far below. Changing the crowd's scores in the test shifts the
    /// bots' range, and these rows have to follow.
    /// </summary>
    public static TheoryData<string, int[], string> Days => new()
    {
        // rounds (three a period) in gold, against nine bots drawing from yesterday's sixty rounds of 100 to 985, whose days
        // come to about 2,300 to 3,800: the next day's league
        { "strong", [1300, 1250, 1200, 1150, 1100, 1100, 1050, 1000, 950], "platinum" },   // above every bot's day
        { "middling", [920, 860, 720, 650, 560, 480, 400, 320, 240], "gold" },            // a day like the middle of the bots'
        { "weak", [120, 90, 60], "silver" },                                              // three short rounds
    };

    [Theory]
    [MemberData(nameof(Days))]
    public async Task A_strong_middling_or_weak_day_against_bots_that_play_like_the_games_players_ends_promoted_kept_or_relegated(string day, int[] rounds, string expected)
    {
        var outcomes = new List<string>();
        // on three seeds, so that the outcome is the day's and not one draw's
        foreach (var seed in new[] { 1, 2, 3 })
        {
            // Each seed needs a new clock, because the loop sets absolute times and a
            // FakeTimeProvider cannot be set back from 3 March to 1 March.
            var clock = new FakeTimeProvider(new DateTimeOffset(2026, 3, 1, 9, 0, 0, TimeSpan.Zero));
            await using var server = await TestServer.StartAsync(folder => DrawServerExtensions.Options(folder, clock, eventMinutes: null, seed: seed));
            await server.RunJobsAsync(Ct);
            // Twenty players with three rounds each make the sixty rounds that the bots draw from
            // on the next day.
            for (var p = 0; p < 20; p++)
            {
                var crowd = await server.IssueIdentityAsync(cancellationToken: Ct);
                using var client = server.ClientWithToken(crowd.IdToken);
                for (var r = 0; r < 3; r++)
                {
                    // Sixty steps of 30 seconds take the clock from 09:00 to 09:30, so the whole
                    // crowd plays on 1 March.
                    clock.Advance(TimeSpan.FromSeconds(30));
                    // The index p * 3 + r runs from 0 to 59 without gaps, giving evenly spread
                    // scores: the first is 100, the last 100 + 15 * 59 = 985.
                    await SubmitAsync(client, 100 + (15 * ((p * 3) + r)), Guid.NewGuid().ToString("N"));
                }
            }

            // Past midnight, so the crowd's rounds count as those of the day before, and early in
            // the first period, so that all three periods of the player's day lie ahead.
            clock.SetUtcNow(new DateTimeOffset(2026, 3, 2, 0, 30, 0, TimeSpan.Zero));
            await server.RunJobsAsync(Ct);
            var player = await server.IssueIdentityAsync(cancellationToken: Ct);
            await PlacedAsync(server, player.Uid, "gold");
            for (var i = 0; i < rounds.Length; i++)
            {
                // After every third round the clock moves to the next period, since a period holds
                // three attempts. The first three rounds fall at 00:35, 00:40 and 00:45, the
                // fourth at 08:50 and the last of nine at 17:15, still the same day.
                if (i > 0 && i % 3 == 0)
                {
                    clock.Advance(TimeSpan.FromHours(8));
                    await server.RunJobsAsync(Ct);
                }

                clock.Advance(TimeSpan.FromMinutes(5));
                // A token issued at the start would have expired after an eight-hour jump, so one
                // is fetched for each round.
                using var client = server.ClientWithToken(await server.RefreshIdTokenAsync(player, Ct));
                await SubmitAsync(client, rounds[i], Guid.NewGuid().ToString("N"));
            }

            // The weak day ends after its first period, so for it this jump passes over the rest
            // of the day without a round.
            clock.SetUtcNow(new DateTimeOffset(2026, 3, 3, 0, 30, 0, TimeSpan.Zero));
            await server.RunJobsAsync(Ct);
            using var next = server.ClientWithToken(await server.RefreshIdTokenAsync(player, Ct));
            // The first assignment of the new day carries the result of the day before: the league
            // it names is the outcome under test.
            var assigned = await next.SendJsonAsync(HttpMethod.Post, "esports/user/assign-daily-group", Assign, Guid.NewGuid().ToString("N"), cancellationToken: Ct);
            outcomes.Add((string)assigned.Body!["data"]!["leagueId"]!);
        }

        // One deviating seed fails the test, and the message lists the three leagues in seed order
        // to show which one it was.
        Assert.True(outcomes.All(o => o == expected), $"{day} day: {string.Join(", ", outcomes)}");
    }

    // the admin's placement of the player in a group of the league today; the group's path
    private static async Task<string> PlacedAsync(TestServer server, string uid, string leagueId)
    {
        using var admin = server.AdminClient();
        var placed = await admin.SendJsonAsync(HttpMethod.Put, $"admin/leagues/pellam/members/{uid}", new JsonObject { ["leagueId"] = leagueId }, cancellationToken: Ct);
        // The placement answers in the same shape as assign-daily-group. If it was refused and has
        // no data, reading on throws here, so a test does not go on with a wrong path.
        var group = placed.Body!["data"]!["dailyGroup"]!;
        return $"dailyGroups/pellam/{(string)group["dayId"]!}/{(string)group["id"]!}";
    }

    /// <summary>
    /// Sends a plain round, with 0 as the second sealed value. The caller picks the key, because a
    /// test may want a repeat; the helper asks just for a 200, which a repeated key gets as well.
    /// </summary>
    private static async Task SubmitAsync(HttpClient client, int score, string key)
    {
        var answer = await client.SendJsonAsync(HttpMethod.Post, "v0/submit-score?buildType=play",
            DrawServerExtensions.ScoreBody(DrawServerExtensions.SealScore(score, 0)), key, cancellationToken: Ct);
        Assert.Equal(HttpStatusCode.OK, answer.Status);
    }

    /// <summary>
    /// The columns are the player's best, how many bots get 20 instead of 10, and the league
    /// expected after a day in silver. No attempt in these records has a score, so the daily best
    /// alone decides the rank.
    /// </summary>
    public static TheoryData<long, int, string> Rollovers => new()
    {
        // the player's best of the day against nine bots at 10 (three of them at 20 in the middle row): next day's league
        { 11, 0, "gold" },        // first of ten: promoted
        { 15, 3, "silver" },      // fourth: stays
        { 10, 0, "bronze" },      // tied with every bot, joined last: tenth, relegated
    };

    [Theory]
    [MemberData(nameof(Rollovers))]
    public async Task Records_set_by_the_admin_decide_the_next_days_league(long playerScore, int botsAhead, string expected)
    {
        var player = await _server.IssueIdentityAsync(cancellationToken: Ct);
        using var admin = _server.AdminClient();
        var placed = await admin.SendJsonAsync(HttpMethod.Put, $"admin/leagues/pellam/members/{player.Uid}", new JsonObject { ["leagueId"] = "silver" }, cancellationToken: Ct);
        var group = placed.Body!["data"]!["dailyGroup"]!;
        var path = $"dailyGroups/pellam/{(string)group["dayId"]!}/{(string)group["id"]!}";
        // The bots' ids differ from group to group, and the records endpoint takes an id, so they
        // are read from the member list.
        var bots = Leagues.Get(path + "/members")!.AsObject().Select(m => m.Key).Where(k => k.StartsWith("bot_", StringComparison.Ordinal)).ToList();
        for (var i = 0; i < bots.Count; i++)
        {
            // The first botsAhead bots get 20, the others 10. The body names no attempts and the
            // bot ends up with none, as checked below for the first one, so earlier attempts
            // cannot add to its rank.
            var set = await admin.SendJsonAsync(HttpMethod.Put, $"admin/leagues/pellam/records/{bots[i]}", new JsonObject { ["dailyBestScore"] = i < botsAhead ? 20 : 10 }, cancellationToken: Ct);
            Assert.Equal(HttpStatusCode.OK, set.Status);
        }

        var own = await admin.SendJsonAsync(HttpMethod.Put, $"admin/leagues/pellam/records/{player.Uid}", new JsonObject
        {
            ["dailyBestScore"] = playerScore,
            ["attempts"] = new JsonObject { ["attempt2"] = new JsonObject() },
        }, cancellationToken: Ct);
        // The request names no group; the answer tells which one the server found for the player,
        // and it has to be today's.
        Assert.Equal((string)group["id"]!, (string)own.Body!["groupId"]!);
        // an attempt with nothing in it is stored as started, so it reads as missed
        Assert.NotNull(Leagues.Get($"{path}/records/{player.Uid}/attempts/attempt2/startedAt"));
        Assert.Null(Leagues.Get($"{path}/records/{bots[0]}/attempts"));

        // The same time on the next day, when the old token has expired, hence the refreshed one
        // below.
        _clock.Advance(TimeSpan.FromDays(1));
        using var client = _server.ClientWithToken(await _server.RefreshIdTokenAsync(player, Ct));
        var next = await client.SendJsonAsync(HttpMethod.Post, "esports/user/assign-daily-group", Assign, cancellationToken: Ct);

        Assert.Equal(expected, (string)next.Body!["data"]!["leagueId"]!);
    }

    /// <summary>
    /// The limits from just outside: attempts end at 9, scores start at 0, and 2147483648 is one
    /// more than the largest 32-bit integer. An unknown field is refused too. The last body is
    /// valid and fails because the player has no group.
    /// </summary>
    [Theory]
    [InlineData("""{"attempts": {"attempt10": {"score": 1}}}""", 400)]
    [InlineData("""{"attempts": {"attempt1": {"score": -1}}}""", 400)]
    [InlineData("""{"dailyBestScore": 2147483648}""", 400)]
    [InlineData("""{"dailyBestScore": 5, "extra": 1}""", 400)]
    [InlineData("""{"dailyBestScore": 5}""", 404)]
    public async Task A_record_out_of_range_or_for_a_player_in_no_group_is_refused(string body, int status)
    {
        // The player is in no group in any row, so the rows expecting 400 also show that a faulty
        // body is reported ahead of the missing group.
        var player = await _server.IssueIdentityAsync(cancellationToken: Ct);
        using var admin = _server.AdminClient();

        var answer = await admin.SendJsonAsync(HttpMethod.Put, $"admin/leagues/pellam/records/{player.Uid}", rawBody: body, cancellationToken: Ct);

        Assert.Equal((HttpStatusCode)status, answer.Status);
    }

    [Fact]
    public async Task The_eleven_leagues_fixture_offers_eleven_leagues_until_the_base_seed_returns()
    {
        var player = await _server.IssueIdentityAsync(cancellationToken: Ct);
        using var client = _server.ClientWithToken(player.IdToken);
        using var admin = _server.AdminClient();

        Assert.Equal(HttpStatusCode.OK, (await admin.SendJsonAsync(HttpMethod.Post, "admin/seed", new JsonObject { ["name"] = "eleven-leagues" }, cancellationToken: Ct)).Status);
        var config = (await client.SendJsonAsync(HttpMethod.Get, "esports/games/pellam/leagues-config", cancellationToken: Ct)).Body!["data"]!.AsObject();
        // Succeeds while the fixture is loaded; the same request after the return to the base seed
        // has to fail, which shows that the placement checks the leagues currently configured.
        var placed = await admin.SendJsonAsync(HttpMethod.Put, $"admin/leagues/pellam/members/{player.Uid}", new JsonObject { ["leagueId"] = "legend" }, cancellationToken: Ct);

        Assert.Equal(Enumerable.Range(0, 11).Select(i => "league" + i), config.Select(e => e.Key));
        // the client orders the keys as text: league10 comes between league1 and league2
        Assert.Equal(["league0", "league1", "league10", "league2"], config.Select(e => e.Key).Order(StringComparer.Ordinal).Take(4));
        // With eleven leagues the top of the ladder is league10: no promotion from it, three
        // relegated from a group of ten.
        Assert.Equal((0, 3), ((int)config["league10"]!["transitions"]!["members10"]!["promote"]!, (int)config["league10"]!["transitions"]!["members10"]!["relegate"]!));
        Assert.Equal("legend", (string)placed.Body!["data"]!["leagueId"]!);

        await admin.SendJsonAsync(HttpMethod.Post, "admin/seed", new JsonObject { ["name"] = "base" }, cancellationToken: Ct);
        var after = (await client.SendJsonAsync(HttpMethod.Get, "esports/games/pellam/leagues-config", cancellationToken: Ct)).Body!["data"]!.AsObject();
        Assert.Equal(5, after.Count);
        // The player was placed in this league earlier, yet a new placement is refused with 400,
        // as the five base leagues do not include it.
        Assert.Equal(HttpStatusCode.BadRequest, (await admin.SendJsonAsync(HttpMethod.Put, $"admin/leagues/pellam/members/{player.Uid}", new JsonObject { ["leagueId"] = "legend" }, cancellationToken: Ct)).Status);
    }

    // every bot holds a record for exactly these attempts
    private static IEnumerable<int> RecordedAttempts(JsonNode? records)
    {
        // Turns each bot's attempts into a sorted text such as 1,2,3,4,5,6, so that Distinct
        // compares contents. If all bots agree one text is left; otherwise Single fails below.
        var perBot = records!.AsObject().Where(r => r.Key.StartsWith("bot_", StringComparison.Ordinal))
            .Select(r => string.Join(",", r.Value!["attempts"]!.AsObject().Select(e => int.Parse(e.Key["attempt".Length..], System.Globalization.CultureInfo.InvariantCulture)).Order()))
            .Distinct().ToList();
        // Agreement alone would also hold with fewer bots, so the full nine are required as well.
        Assert.Equal(9, records.AsObject().Count(r => r.Key.StartsWith("bot_", StringComparison.Ordinal)));
        return perBot.Single().Split(',').Select(int.Parse);
    }
}
