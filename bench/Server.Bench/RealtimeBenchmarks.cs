/*
 * Measures how long one write inside the server takes to reach 1,000 HTTP clients listening in the
 * same process. Setup seeds the watched node and waits until every listener has had its first
 * snapshot, so runs start with the streams already open. A run then arms a shared countdown,
 * writes a new round number and awaits a task; the listener callback that brings the countdown to
 * zero completes that task.
 */
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Microsoft.Extensions.DependencyInjection;
using Orvane.Platform.Backend;
using Orvane.Platform.Realtime;
using Orvane.Server.Realtime;
using Orvane.Server.Security;

namespace Orvane.Server.Bench;

/// <summary>
/// The realtime database on loopback, the real client against the real server: one change
/// fanned out to 1,000 live listeners (each its own device and stream). Writes from many
/// devices are measured in <see cref="RealtimeGrowthBenchmarks"/>.
/// </summary>
[Config(typeof(InProcessConfig))]
public class RealtimeBenchmarks
{
    public const int Listeners = 1000;
    private const string WatchedPath = "games/bench/settings/prizePayoutConfig";

    private readonly List<(HttpRealtimeDatabase Database, IDisposable Listener)> _listeners = [];
    private string _folder = "";
    private LocalServer _server = null!;
    private BackendHttp _http = null!;
    private RealtimeDatabase _database = null!;
    private long _round;
    private int _pending;
    private TaskCompletionSource _allReceived = new();

    [GlobalSetup]
    public async Task SetUpAsync()
    {
        _folder = BenchFolder.Create();
        _server = await LocalServer.StartAsync(new ServerOptions { DataFolder = _folder });
        _database = _server.Services.GetRequiredService<RealtimeDatabase>();
        var tokens = _server.Services.GetRequiredService<IdTokens>();
        _http = new BackendHttp(_server.BaseAddress, new SocketsHttpHandler { MaxConnectionsPerServer = int.MaxValue });
        _database.Main.Set(WatchedPath, new JsonObject { ["online"] = true, ["round"] = 0 });

        var firstSnapshots = new CountdownEvent(Listeners);
        for (var i = 0; i < Listeners; i++)
        {
            var device = new HttpRealtimeDatabase(_http, new IssuedTokens(tokens, "listener" + i), "main");
            // Declared inside the loop, so each listener's callback captures its own flag. Without
            // it, later snapshots would signal the countdown again, and a signal past zero throws.
            var seenFirst = false;
            var listener = device.GetReference(WatchedPath).Listen(snapshot =>
            {
                if (!seenFirst)
                {
                    seenFirst = true;
                    firstSnapshots.Signal();
                    return;
                }

                // Only the current round counts, so a late snapshot of an older one cannot lower
                // the countdown. In the first run 1,000 matching snapshots take it from 1,000 to
                // 0, and just the last completes the task.
                if (snapshot.Child("round").Value is long round && round == Interlocked.Read(ref _round) && Interlocked.Decrement(ref _pending) == 0)
                    _allReceived.TrySetResult();
            });
            _listeners.Add((device, listener));
        }

        if (!firstSnapshots.Wait(TimeSpan.FromSeconds(60)))
            throw new TimeoutException("Listeners did not start");
    }

    /// <summary>Time from one server-side change until the last of 1,000 listeners has it.</summary>
    [Benchmark]
    public async Task FanOutToThousandListeners()
    {
        // The task, countdown and round must be in place before the write below, because callbacks
        // can arrive before Set returns. Asynchronous continuations keep the benchmark from
        // resuming inside the callback that completes the task.
        _allReceived = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Volatile.Write(ref _pending, Listeners);
        var round = Interlocked.Increment(ref _round);
        _database.Main.Set(WatchedPath + "/round", round);
        await _allReceived.Task.WaitAsync(TimeSpan.FromSeconds(60));
    }

    [GlobalCleanup]
    public async Task CleanUpAsync()
    {
        // Clients go first, then the HTTP object they share, then the server, whose folder can be
        // deleted only once it has stopped.
        foreach (var (database, listener) in _listeners)
        {
            listener.Dispose();
            database.Dispose();
        }

        _http.Dispose();
        await BenchFolder.StopAndDeleteAsync(_server, _folder);
    }
}
