using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Orvane.Server.Draws;
using Orvane.Server.Hosting;
using Orvane.Server.Leagues;
using Orvane.Server.Realtime;
using Orvane.Server.Security;
using Orvane.Server.Storage;
using Orvane.Wire;

namespace Orvane.Server.Bench;

/// <summary>
/// Acknowledged score submissions over loopback with 1,000 and 1,000,000 rows already stored:
/// from 50 players at once and from one player alone (each submission a record of a new player,
/// so each is credited: the entry, the draw's totals, the ledger, the first-play marks and the
/// answer to its key), and from 50 players who each have joined today's league group (so each
/// counted round also lands in the player's record there). Beside them the floor: the statements a submission runs (its key looked
/// up, its league and its round's start looked up, its six nodes read, its writes, its round in the
/// game's pool, the revision and its answer stored),
/// one transaction each, in a bare loop on the same file.
/// </summary>
[Config(typeof(Config))]
public class ScoreBenchmarks
{
    public const int Players = 50;
    public const int Submissions = 1_000;
    private const string Passphrase = "bench-passphrase";
    private const string GameId = "pellam";

    private string _folder = "";
    private LocalServer _server = null!;
    private SocketsHttpHandler _handler = null!;
    private IdTokens _tokens = null!;
    private LeagueGroups _groups = null!;
    private string _body = "";
    private string _eventId = "";
    private string[] _bearers = [];
    private int _round;
    private Floor _floor = null!;

    [Params(1_000, 1_000_000)]
    public int Rows { get; set; }

    private sealed class Config : ManualConfig
    {
        public Config() => AddJob(Job.Default
            .WithToolchain(InProcessEmitToolchain.Instance)
            .WithStrategy(RunStrategy.Monitoring)
            .WithLaunchCount(1)
            .WithWarmupCount(3)
            .WithIterationCount(10));
    }

    [GlobalSetup]
    public async Task SetUpAsync()
    {
        _folder = BenchFolder.Create();
        CopyFolder(await StoredRows.KeptFolderAsync(Rows), _folder);
        _server = await LocalServer.StartAsync(new ServerOptions
        {
            DataFolder = _folder,
            Settings = new Dictionary<string, string?>
            {
                ["Scheduler:Enabled"] = "false",
                ["Draws:EventLengthMinutes"] = "600",
                ["Boot:Passphrase"] = Passphrase,
            },
        });
        var draws = _server.Services.GetRequiredService<DrawService>();
        var clock = _server.Services.GetRequiredService<DevClock>();
        // the event opens, and runs once its first second has passed
        draws.RunDue(clock.GetUtcNow());
        clock.Offset += TimeSpan.FromSeconds(2);
        draws.RunDue(clock.GetUtcNow());
        _eventId = draws.CurrentEventId(GameId, clock.GetUtcNow()) ?? throw new InvalidOperationException("No running draw");
        _tokens = _server.Services.GetRequiredService<IdTokens>();
        _groups = _server.Services.GetRequiredService<LeagueGroups>();
        _handler = new SocketsHttpHandler { MaxConnectionsPerServer = int.MaxValue };
        _body = new JsonObject
        {
            ["gameId"] = GameId,
            ["platformId"] = "desktop-android",
            ["data"] = new JsonArray(PayloadEnvelope.Seal("""{"score":250,"tickets":12}""", Passphrase)),
        }.ToJsonString();
        _floor = new Floor(_server.Services.GetRequiredService<SqliteStore>(), _eventId);
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
    }

    // every submission is a new player's, so none is held back by the one-scored-round-a-second rule
    [IterationSetup(Targets = [nameof(FiftyPlayersAtOnce), nameof(OnePlayerAlone)])]
    public void NewPlayers() => _bearers = [.. NewUids().Select(uid => _tokens.Issue(uid, TimeSpan.FromHours(2)))];

    // new players who have joined today's league group, as the join request places them
    [IterationSetup(Targets = [nameof(FiftyLeaguePlayersAtOnce)])]
    public void NewLeaguePlayers() => _bearers = [.. NewUids().Select(uid =>
    {
        _groups.Assign(uid, GameId);
        return _tokens.Issue(uid, TimeSpan.FromHours(2));
    })];

    private IEnumerable<string> NewUids()
    {
        var round = ++_round;
        return Enumerable.Range(0, Submissions).Select(i => string.Create(CultureInfo.InvariantCulture, $"r{round}s{i}"));
    }

    /// <summary>One acknowledged submission out of 50 players submitting at once.</summary>
    [Benchmark(OperationsPerInvoke = Submissions)]
    public Task FiftyPlayersAtOnce() => SubmitAsync(Players);

    /// <summary>One acknowledged submission out of 50 players in today's league groups submitting at once.</summary>
    [Benchmark(OperationsPerInvoke = Submissions)]
    public Task FiftyLeaguePlayersAtOnce() => SubmitAsync(Players);

    /// <summary>One acknowledged submission of one player submitting alone, one after the other.</summary>
    [Benchmark(OperationsPerInvoke = Submissions)]
    public Task OnePlayerAlone() => SubmitAsync(1);

    private async Task SubmitAsync(int players)
    {
        using var http = new HttpClient(_handler, disposeHandler: false) { BaseAddress = _server.BaseAddress };
        await Task.WhenAll(Enumerable.Range(0, players).Select(async player =>
        {
            for (var i = player; i < Submissions; i += players)
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, "v0/submit-score?buildType=play")
                {
                    Content = new StringContent(_body, Encoding.UTF8, "application/json"),
                };
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _bearers[i]);
                request.Headers.Add(Idempotency.HeaderName, Guid.NewGuid().ToString("N"));
                using var answer = await http.SendAsync(request);
                answer.EnsureSuccessStatusCode();
            }
        }));
    }

    /// <summary>The floor: a submission's statements, one transaction each, in a bare loop with the statements prepared once.</summary>
    [Benchmark(OperationsPerInvoke = Submissions)]
    public void BareSqliteLoop()
    {
        var round = ++_round;
        for (var i = 0; i < Submissions; i++)
            _floor.Submit(string.Create(CultureInfo.InvariantCulture, $"bare{round}s{i}"), round * Submissions + i);
    }

    [GlobalCleanup]
    public async Task CleanUpAsync()
    {
        _floor.Dispose();
        _handler.Dispose();
        await BenchFolder.StopAndDeleteAsync(_server, _folder);
    }

    /// <summary>What one credited submission stores, on a connection of its own (instance "floor", so the server's revision stays its own).</summary>
    private sealed class Floor : IDisposable
    {
        private readonly string _eventId;
        private readonly WriteStatements _writes;
        private readonly StoredNodes _reads;
        private readonly SqliteCommand _findAnswer;
        private readonly SqliteCommand _findLeague;
        private readonly SqliteCommand _findRoundStart;
        private readonly SqliteCommand _deleteExpired;
        private readonly SqliteCommand _insertAnswer;
        private readonly SqliteCommand _insertRound;

        public Floor(SqliteStore store, string eventId)
        {
            _eventId = eventId;
            _writes = new WriteStatements(store.Open(), "floor");
            _reads = new StoredNodes(_writes.Connection, "floor");
            var connection = _writes.Connection;
            _findAnswer = Sql.Command(connection, null,
                "SELECT status, content_type, body FROM idempotent_answers WHERE uid = $uid AND key = $key AND route = $route AND created_at >= $since",
                ("$uid", ""), ("$key", ""), ("$route", "POST /v0/submit-score"), ("$since", 0L));
            _findLeague = Sql.Command(connection, null,
                "SELECT day_id, group_id, league_index FROM league_members WHERE game_id = $g AND day_id = $d AND uid = $u AND is_bot = 0",
                ("$g", GameId), ("$d", "2026-01-01"), ("$u", ""));
            _findRoundStart = Sql.Command(connection, null, "SELECT MAX(started_at) FROM rounds WHERE uid = $u AND game_id = $g AND started_at <= $t",
                ("$u", ""), ("$g", GameId), ("$t", long.MaxValue));
            _deleteExpired = Sql.Command(connection, null, IdempotencyStore.ExpiredDelete, ("$since", 0L));
            _insertAnswer = Sql.Command(connection, null, IdempotencyStore.AnswerInsert,
                ("$uid", ""), ("$key", ""), ("$route", "POST /v0/submit-score"), ("$status", 200), ("$contentType", "application/json; charset=utf-8"),
                ("$body", Array.Empty<byte>()), ("$now", 0L));
            _insertRound = Sql.Command(connection, null, "INSERT INTO league_round_scores (game_id, played_ms, score) VALUES ($g, $t, $s)",
                ("$g", GameId), ("$t", 0L), ("$s", 250));
        }

        public void Submit(string uid, long revision)
        {
            var key = Guid.NewGuid().ToString("N");
            _findAnswer.Parameters["$uid"].Value = uid;
            _findAnswer.Parameters["$key"].Value = key;
            using (var found = _findAnswer.ExecuteReader())
                found.Read();
            _findLeague.Parameters["$u"].Value = uid;
            using (var league = _findLeague.ExecuteReader())
                league.Read();
            _findRoundStart.Parameters["$u"].Value = uid;
            _findRoundStart.ExecuteScalar();

            var entry = DatabasePath.Parse($"events/{_eventId}/entries/{uid}/score");
            var scoreSum = DatabasePath.Parse($"events/{_eventId}/stats/scoreSum");
            var players = DatabasePath.Parse($"events/{_eventId}/stats/players");
            var ledger = DatabasePath.Parse($"serverOnly/scores/{GameId}/{uid}");
            var played = DatabasePath.Parse($"users/{uid}/profile/playedGames/{GameId}");
            var createdAt = DatabasePath.Parse($"users/{uid}/games/{GameId}/account/bank/createdAt");
            // read as the server reads them, before its write transaction
            foreach (var read in new[] { entry, scoreSum, players, ledger, played, createdAt })
                _reads.ReadValue(read);

            using var transaction = _writes.Begin();
            foreach (var command in new[] { _deleteExpired, _insertAnswer, _insertRound })
                command.Transaction = transaction;

            _writes.Store(entry, JsonValue.Create(12L));
            _writes.Store(scoreSum, JsonValue.Create(revision * 12));
            _writes.Store(players, JsonValue.Create(revision));
            _writes.Store(ledger, new JsonObject { ["eats"] = 25, ["lastKey"] = key, ["scoredAt"] = revision, ["tickets"] = 12, ["topUpOpen"] = true });
            _writes.Store(played, JsonValue.Create(true));
            _writes.Store(createdAt, JsonValue.Create(revision));
            _insertRound.Parameters["$t"].Value = revision;
            _insertRound.ExecuteNonQuery();
            _writes.SetRevision(revision);
            _deleteExpired.ExecuteNonQuery();
            _insertAnswer.Parameters["$uid"].Value = uid;
            _insertAnswer.Parameters["$key"].Value = key;
            _insertAnswer.Parameters["$body"].Value = """{"data":{"totalPlayerTickets":12}}"""u8.ToArray();
            _insertAnswer.ExecuteNonQuery();
            transaction.Commit();
        }

        public void Dispose()
        {
            foreach (var command in new[] { _findAnswer, _findLeague, _findRoundStart, _deleteExpired, _insertAnswer, _insertRound })
                command.Dispose();
            _reads.Dispose();
            _writes.Dispose();
        }
    }
}
