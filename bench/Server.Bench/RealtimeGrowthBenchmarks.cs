using System.Globalization;
using BenchmarkDotNet.Attributes;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Orvane.Platform.Backend;
using Orvane.Platform.Realtime;
using Orvane.Server.Realtime;
using Orvane.Server.Security;
using Orvane.Server.Storage;
using Orvane.Wire;

namespace Orvane.Server.Bench;

/// <summary>
/// Acknowledged realtime writes from 50 devices (the real client against the real server on
/// loopback) with 1,000, 100,000 and 1,000,000 rows already stored, and beside them the floor:
/// a bare SQLite loop of the same statements, one transaction per write, on the same file.
/// </summary>
[Config(typeof(InProcessConfig))]
public class RealtimeGrowthBenchmarks
{
    public const int Writers = 50;
    public const int WritesPerWriter = 20;
    public const int Writes = Writers * WritesPerWriter;

    private readonly List<(HttpRealtimeDatabase Database, string Uid)> _writers = [];
    private string _folder = "";
    private LocalServer _server = null!;
    private BackendHttp _http = null!;
    private WriteStatements _floor = null!;
    private int _round;

    [Params(1_000, 100_000, 1_000_000)]
    public int Rows { get; set; }

    /// <summary>Runs the writes for a while outside any measurement, so that the code is compiled at its final tier.</summary>
    public static async Task WarmUpAsync(TimeSpan duration)
    {
        var warm = new RealtimeGrowthBenchmarks { Rows = 1_000 };
        await warm.SetUpAsync();
        try
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (clock.Elapsed < duration)
            {
                await warm.AcknowledgedWritesFromFiftyDevices();
                warm.BareSqliteUpserts();
            }
        }
        finally
        {
            await warm.CleanUpAsync();
        }
    }

    [GlobalSetup]
    public async Task SetUpAsync()
    {
        _folder = BenchFolder.Create();
        await StoredRows.FillAsync(_folder, Rows);

        _server = await LocalServer.StartAsync(new ServerOptions { DataFolder = _folder });
        var tokens = _server.Services.GetRequiredService<IdTokens>();
        _http = new BackendHttp(_server.BaseAddress, new SocketsHttpHandler { MaxConnectionsPerServer = int.MaxValue });
        for (var i = 0; i < Writers; i++)
        {
            var uid = "writer" + i.ToString(CultureInfo.InvariantCulture);
            _writers.Add((new HttpRealtimeDatabase(_http, new IssuedTokens(tokens, uid), "main"), uid));
        }

        // an instance of its own, so the floor's revision rows do not touch the server's
        _floor = new WriteStatements(_server.Services.GetRequiredService<SqliteStore>().Open(), "floor");
    }

    /// <summary>One acknowledged set of a save value, out of 50 devices writing at once.</summary>
    [Benchmark(OperationsPerInvoke = Writes)]
    public async Task AcknowledgedWritesFromFiftyDevices()
    {
        await Task.WhenAll(_writers.Select(async writer =>
        {
            var node = writer.Database.GetReference($"users/{writer.Uid}/games/bench/account/save/score");
            for (var i = 0; i < WritesPerWriter; i++)
                await node.SetValueAsync(i);
        }));
    }

    /// <summary>
    /// The floor: what a realtime write stores (the node and its subtree removed, the leaves above
    /// it removed, the leaf inserted, the revision set), one transaction each, in a bare loop on the
    /// same file with the statements prepared once.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Writes)]
    public void BareSqliteUpserts()
    {
        var round = ++_round;
        for (var i = 0; i < Writes; i++)
        {
            var path = DatabasePath.Parse(string.Create(CultureInfo.InvariantCulture, $"users/bare{i % Writers}/games/bench/account/save/score"));
            using var transaction = _floor.Begin();
            _floor.RemoveSubtree(path.Text);
            for (var above = path.Parent; above is not null; above = above.Parent)
                _floor.RemoveNode(above.Text);
            _floor.InsertLeaf(path.Text, (round * Writes + i).ToString(CultureInfo.InvariantCulture));
            _floor.SetRevision(round * Writes + i);
            transaction.Commit();
        }
    }

    [GlobalCleanup]
    public async Task CleanUpAsync()
    {
        _floor.Dispose();
        foreach (var (database, _) in _writers)
            database.Dispose();
        _writers.Clear();
        _http.Dispose();
        await BenchFolder.StopAndDeleteAsync(_server, _folder);
    }
}
