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
using Orvane.Server.Realtime;
using Orvane.Server.Security;
using Orvane.Wire;

namespace Orvane.Server.Bench;

/// <summary>
/// The draw's two loads: score submissions from 50 players at once over loopback (each one
/// acknowledged by the server after its credit is stored), and one run of the draw job over an
/// event of 10,000 entrants (read the entries, draw the winners, write their rewards, open and
/// publish the next event).
/// </summary>
[Config(typeof(ShortConfig))]
public class DrawBenchmarks
{
    public const int Players = 50;
    public const int SubmissionsPerPlayer = 20;
    public const int Entrants = 10_000;
    private const string Passphrase = "bench-passphrase";
    private const string GameId = "pellam";

    private readonly List<HttpClient> _players = [];
    private string _folder = "";
    private LocalServer _server = null!;
    private DrawService _draws = null!;
    private DevClock _clock = null!;
    private RealtimeDatabase _database = null!;
    private string _envelope = "";

    private sealed class ShortConfig : ManualConfig
    {
        public ShortConfig() => AddJob(Job.Default
            .WithToolchain(InProcessEmitToolchain.Instance)
            .WithStrategy(RunStrategy.Monitoring)
            .WithLaunchCount(1)
            .WithWarmupCount(2)
            .WithIterationCount(10));
    }

    [GlobalSetup]
    public async Task SetUpAsync()
    {
        _folder = Path.Combine(Path.GetTempPath(), "orvane-bench-" + Guid.NewGuid().ToString("N"));
        _server = await LocalServer.StartAsync(new ServerOptions
        {
            DataFolder = _folder,
            Settings = new Dictionary<string, string?>
            {
                ["Scheduler:Enabled"] = "false",
                ["Draws:EventLengthMinutes"] = "60",
                ["Draws:RandomSeed"] = "1",
                ["Boot:Passphrase"] = Passphrase,
            },
        });
        _draws = _server.Services.GetRequiredService<DrawService>();
        _clock = _server.Services.GetRequiredService<DevClock>();
        _database = _server.Services.GetRequiredService<RealtimeDatabase>();
        _draws.RunDue(_clock.GetUtcNow());
        var tokens = _server.Services.GetRequiredService<IdTokens>();
        var handler = new SocketsHttpHandler { MaxConnectionsPerServer = int.MaxValue };
        for (var i = 0; i < Players; i++)
        {
            var client = new HttpClient(handler, disposeHandler: false) { BaseAddress = _server.BaseAddress };
            client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", tokens.Issue("player" + i, TimeSpan.FromHours(2)));
            _players.Add(client);
        }

        _envelope = PayloadEnvelope.Seal("""{"score":250,"tickets":12}""", Passphrase);
    }

    /// <summary>One acknowledged submission out of 50 players submitting at once, each a record of 250 points.</summary>
    [Benchmark(OperationsPerInvoke = Players * SubmissionsPerPlayer)]
    public async Task SubmitScoreFromFiftyPlayers()
    {
        var body = new JsonObject { ["gameId"] = GameId, ["platformId"] = "desktop-android", ["data"] = new JsonArray(_envelope) }.ToJsonString();
        await Task.WhenAll(_players.Select(async player =>
        {
            for (var i = 0; i < SubmissionsPerPlayer; i++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, "v0/submit-score?buildType=play")
                {
                    Content = new StringContent(body, Encoding.UTF8, "application/json"),
                };
                request.Headers.Add("Idempotency-Key", Guid.NewGuid().ToString("N"));
                using var answer = await player.SendAsync(request);
                answer.EnsureSuccessStatusCode();
            }
        }));
    }

    [IterationSetup(Target = nameof(DrawOfTenThousandEntrants))]
    public void FillTheDraw()
    {
        // a fresh running event, so each run draws a full one
        _clock.Offset += TimeSpan.FromSeconds(2);
        var eventId = _draws.CurrentEventId(GameId, _clock.GetUtcNow())
            ?? throw new InvalidOperationException("No running draw");
        var entries = new JsonObject();
        for (var i = 0; i < Entrants; i++)
            entries["entrant" + i] = new JsonObject { ["score"] = 1 + (i % 97) };
        _database.Main.Set("events/" + eventId + "/entries", entries);
    }

    /// <summary>The draw job on an ended event of 10,000 entrants, through to the next event's publication.</summary>
    [Benchmark]
    public void DrawOfTenThousandEntrants()
    {
        if (!_draws.EndNow(GameId, _clock.GetUtcNow(), null))
            throw new InvalidOperationException("The draw did not run");
    }

    [GlobalCleanup]
    public async Task CleanUpAsync()
    {
        foreach (var player in _players)
            player.Dispose();
        await _server.StopAsync();
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }
}
