using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Orvane.Platform.Backend;
using Orvane.Platform.Realtime;
using Orvane.Server.Realtime;
using Orvane.Server.Security;

namespace Orvane.Server.Bench;

/// <summary>
/// The realtime database on loopback, the real client against the real server: one change
/// fanned out to 1,000 live listeners (each its own device and stream), and writes from 50
/// devices at once.
/// </summary>
[Config(typeof(ShortConfig))]
public class RealtimeBenchmarks
{
    public const int Listeners = 1000;
    public const int Writers = 50;
    public const int WritesPerWriter = 20;
    private const string WatchedPath = "games/bench/settings/prizePayoutConfig";

    private readonly List<(HttpRealtimeDatabase Database, IDisposable Listener)> _listeners = [];
    private readonly List<(HttpRealtimeDatabase Database, string Uid)> _writers = [];
    private string _folder = "";
    private LocalServer _server = null!;
    private BackendHttp _http = null!;
    private RealtimeDatabase _database = null!;
    private long _round;
    private int _pending;
    private TaskCompletionSource _allReceived = new();

    private sealed class ShortConfig : ManualConfig
    {
        public ShortConfig() => AddJob(Job.Default
            .WithToolchain(InProcessEmitToolchain.Instance)
            .WithStrategy(RunStrategy.Monitoring)
            .WithLaunchCount(1)
            .WithWarmupCount(3)
            .WithIterationCount(15));
    }

    private sealed class Tokens(IdTokens tokens, string uid) : IIdTokenSource
    {
        public Task<string> GetIdTokenAsync(bool forceRefresh = false) => Task.FromResult(tokens.Issue(uid, TimeSpan.FromHours(1)));
    }

    [GlobalSetup]
    public async Task SetUpAsync()
    {
        _folder = Path.Combine(Path.GetTempPath(), "orvane-bench-" + Guid.NewGuid().ToString("N"));
        _server = await LocalServer.StartAsync(new ServerOptions { DataFolder = _folder });
        _database = _server.Services.GetRequiredService<RealtimeDatabase>();
        var tokens = _server.Services.GetRequiredService<IdTokens>();
        _http = new BackendHttp(_server.BaseAddress, new SocketsHttpHandler { MaxConnectionsPerServer = int.MaxValue });
        _database.Main.Set(WatchedPath, new JsonObject { ["online"] = true, ["round"] = 0 });

        var firstSnapshots = new CountdownEvent(Listeners);
        for (var i = 0; i < Listeners; i++)
        {
            var device = new HttpRealtimeDatabase(_http, new Tokens(tokens, "listener" + i), "main");
            var seenFirst = false;
            var listener = device.GetReference(WatchedPath).Listen(snapshot =>
            {
                if (!seenFirst)
                {
                    seenFirst = true;
                    firstSnapshots.Signal();
                    return;
                }

                if (snapshot.Child("round").Value is long round && round == Interlocked.Read(ref _round) && Interlocked.Decrement(ref _pending) == 0)
                    _allReceived.TrySetResult();
            });
            _listeners.Add((device, listener));
        }

        if (!firstSnapshots.Wait(TimeSpan.FromSeconds(60)))
            throw new TimeoutException("Listeners did not start");

        for (var i = 0; i < Writers; i++)
        {
            var uid = "writer" + i;
            _writers.Add((new HttpRealtimeDatabase(_http, new Tokens(tokens, uid), "main"), uid));
        }
    }

    /// <summary>Time from one server-side change until the last of 1,000 listeners has it.</summary>
    [Benchmark]
    public async Task FanOutToThousandListeners()
    {
        _allReceived = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Volatile.Write(ref _pending, Listeners);
        var round = Interlocked.Increment(ref _round);
        _database.Main.Set(WatchedPath + "/round", round);
        await _allReceived.Task.WaitAsync(TimeSpan.FromSeconds(60));
    }

    /// <summary>One write (set of a save value, acknowledged by the server) out of 50 devices writing at once.</summary>
    [Benchmark(OperationsPerInvoke = Writers * WritesPerWriter)]
    public async Task WritesFromFiftyDevices()
    {
        await Task.WhenAll(_writers.Select(async writer =>
        {
            var node = writer.Database.GetReference($"users/{writer.Uid}/games/bench/account/save/score");
            for (var i = 0; i < WritesPerWriter; i++)
                await node.SetValueAsync(i);
        }));
    }

    [GlobalCleanup]
    public async Task CleanUpAsync()
    {
        foreach (var (database, listener) in _listeners)
        {
            listener.Dispose();
            database.Dispose();
        }

        foreach (var (database, _) in _writers)
            database.Dispose();
        _http.Dispose();
        await _server.StopAsync();
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }
}
