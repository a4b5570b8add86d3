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

namespace Orvane.Server.Bench;

/// <summary>
/// One run of the draw job over an event of 10,000 entrants (read the entries, draw the winners,
/// write their rewards, open and publish the next event). Score submissions are measured in
/// <see cref="ScoreBenchmarks"/>.
/// </summary>
[Config(typeof(ShortConfig))]
public class DrawBenchmarks
{
    public const int Entrants = 10_000;
    private const string Passphrase = "bench-passphrase";
    private const string GameId = "pellam";

    private string _folder = "";
    private LocalServer _server = null!;
    private DrawService _draws = null!;
    private DevClock _clock = null!;
    private RealtimeDatabase _database = null!;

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
        await _server.StopAsync();
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }
}
