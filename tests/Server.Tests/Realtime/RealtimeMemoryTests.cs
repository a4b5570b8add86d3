/*
 * Exercises `RealtimeInstance` directly, without HTTP, on the SQLite store of a shared test
 * server. Tests run the same steps with different memory budgets, counted in leaves, and expect
 * equal answers. Opening a second instance with the same name stands for a restart: it starts with
 * nothing in memory, so what it returns must have come from the rows. Listeners are followed
 * through `NextAsync`, which takes one event at a time.
 */
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Orvane.Server.Realtime;
using Orvane.Server.Storage;
using Orvane.Testing.Server;
using Orvane.Wire;

namespace Orvane.Server.Tests.Realtime;

/// <summary>
/// An instance that keeps only a few leaves in memory answers as one that keeps everything:
/// what it does not keep it reads from its rows, also in the middle of a batch of writes.
/// Each instance here has a name of its own on the test server's file.
/// </summary>
public class RealtimeMemoryTests(TestServerFixture fixture) : IClassFixture<TestServerFixture>
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    private SqliteStore Store => fixture.Server.Server.Services.GetRequiredService<SqliteStore>();

    /// <summary>
    /// The name selects the data within the shared store. Two instances with one name see the same
    /// rows, but each has its own memory.
    /// </summary>
    private RealtimeInstance Instance(string name, long cachedLeaves) => new(name, AccessRules.Main, Store, TimeProvider.System, cachedLeaves);

    /// <summary>
    /// Fresh for each use, so tests on the shared store don't meet each other's rows or revisions.
    /// </summary>
    private static string NewName() => "t" + Guid.NewGuid().ToString("N")[..10];

    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    [InlineData(RealtimeInstance.DefaultCachedLeaves)]
    public void Reads_writes_and_transactions_answer_the_same_whatever_is_kept(long cachedLeaves)
    {
        var name = NewName();
        var db = Instance(name, cachedLeaves);
        // Twenty players with two leaves each make 40 leaves, well over the budget of 8.
        for (var i = 0; i < 20; i++)
            db.Set($"users/p{i}/save", new JsonObject { ["a"] = i, ["b"] = new JsonObject { ["c"] = "x" + i } });
        // read everything once, so a small budget drops most of it again
        for (var i = 0; i < 20; i++)
            Assert.Equal($$$"""{"a":{{{i}}},"b":{"c":"x{{{i}}}"}}""", db.Get($"users/p{i}/save")!.ToJsonString());

        // One update mixes a change, a removal by null and a new key. Since `b` held only `c`,
        // nothing of it remains in the expected object.
        db.Update("users/p3", new Dictionary<string, JsonNode?> { ["save/a"] = 30, ["save/b"] = null, ["extra"] = true });
        db.Transaction("users/p4/save/a", n => n!.GetValue<long>() + 100);
        // `read` holds the values in the order of the paths given, so p5 becomes 5 + 6 = 11.
        // Removing `save`, the only child of p6, makes p6 itself disappear.
        db.Transaction(["users/p5/save/a", "users/p6/save/a"], read => new Dictionary<string, JsonNode?>
        {
            ["users/p5/save/a"] = read[0]!.GetValue<long>() + read[1]!.GetValue<long>(),
            ["users/p6/save"] = null,
        });
        // A wrong hash writes nothing and returns the current value, 7. The hash just read from p8
        // still matches, so 80 is committed.
        var stale = db.CompareAndSet(DatabasePath.Parse("users/p7/save/a"), "not-the-hash", 1);
        var hash = db.Read(DatabasePath.Parse("users/p8/save/a")).Hash;
        var fresh = db.CompareAndSet(DatabasePath.Parse("users/p8/save/a"), hash, 80);

        Assert.Equal("""{"extra":true,"save":{"a":30}}""", db.Get("users/p3")!.ToJsonString());
        Assert.Equal(104L, db.Get("users/p4/save/a")!.GetValue<long>());
        Assert.Equal(11L, db.Get("users/p5/save/a")!.GetValue<long>());
        Assert.Null(db.Get("users/p6"));
        Assert.Equal((false, "7"), (stale.Committed, stale.Current.Json));
        Assert.Equal((true, "80"), (fresh.Committed, fresh.Current.Json));
        // missing nodes read are kept as such, and count against the budget too
        for (var i = 0; i < 50; i++)
            Assert.Null(db.Get($"users/absent{i}/save"));
        Assert.True(db.CachedLeaves <= cachedLeaves, $"{db.CachedLeaves} leaves kept");

        // a fresh start reads only the revision, and answers from the rows
        var restarted = Instance(name, cachedLeaves);
        Assert.Equal((db.CurrentRevision, 0L), (restarted.CurrentRevision, restarted.CachedLeaves));
        // Compares the whole `users` node, as left by all the changes above, with what a new
        // instance builds from the rows alone.
        Assert.Equal(db.Read(DatabasePath.Parse("users")), restarted.Read(DatabasePath.Parse("users")));
    }

    [Fact]
    public async Task A_listener_keeps_its_subtree_and_hears_every_change_while_reads_come_and_go()
    {
        // With room for four leaves, the other players written below push against the budget,
        // while the listened node must stay correct.
        var db = Instance(NewName(), cachedLeaves: 4);
        db.Set("users/watched/save", new JsonObject { ["n"] = 0 });
        using var listener = db.Listen(DatabasePath.Parse("users/watched"));
        // The first event carries the value at the time of listening, and must be taken before
        // changes can be matched to events.
        Assert.Contains("\"value\":{\"save\":{\"n\":0}}", await NextAsync(listener), StringComparison.Ordinal);

        for (var i = 1; i <= 10; i++)
        {
            db.Set($"users/other{i}/save", new JsonObject { ["x"] = i, ["y"] = i });
            Assert.NotNull(db.Get($"users/other{i}/save"));
            // The next event must be this change. An event caused by the write to another player
            // would come first and fail the check.
            db.Set("users/watched/save/n", i);
            Assert.Contains($"\"value\":{{\"save\":{{\"n\":{i}}}}}", await NextAsync(listener), StringComparison.Ordinal);
        }

        // a write above the listened node reaches it too
        db.Set("users", new JsonObject { ["watched"] = new JsonObject { ["save"] = new JsonObject { ["n"] = 99 } } });
        Assert.Contains("\"value\":{\"save\":{\"n\":99}}", await NextAsync(listener), StringComparison.Ordinal);
        Assert.Null(db.Get("users/other1"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(RealtimeInstance.DefaultCachedLeaves)]
    public async Task Transactions_queued_together_each_see_the_ones_before_them(long cachedLeaves)
    {
        var db = Instance(NewName(), cachedLeaves);
        const int count = 200;

        // Every transaction adds one to the shared sum and one to one of seven counters. A missing
        // counter reads as null and counts as 0. If two transactions saw the same starting value,
        // one addition would be lost and the sums would fall below 200.
        var revisions = await Task.WhenAll(Enumerable.Range(0, count).Select(i => Task.Run(() => db.TransactionAsync(["counters/sum", $"counters/each/k{i % 7}"], read =>
            new Dictionary<string, JsonNode?>
            {
                ["counters/sum"] = (read[0]?.GetValue<long>() ?? 0) + 1,
                [$"counters/each/k{i % 7}"] = (read[1]?.GetValue<long>() ?? 0) + 1,
            })))).WaitAsync(Timeout, TestContext.Current.CancellationToken);

        Assert.Equal(count, revisions.Distinct().Count());
        Assert.Equal(count, db.Get("counters/sum")!.GetValue<long>());
        // The counters k0 to k3 get 29 additions and k4 to k6 get 28: 4 × 29 + 3 × 28 = 200.
        Assert.Equal(count, db.Get("counters/each")!.AsObject().Sum(pair => pair.Value!.GetValue<long>()));
        Assert.Equal(count, Instance(db.Name, cachedLeaves).Get("counters/sum")!.GetValue<long>());
    }

    [Fact]
    public async Task A_queued_change_whose_rows_fail_fails_alone_and_leaves_memory_as_stored()
    {
        var db = Instance(NewName(), RealtimeInstance.DefaultCachedLeaves);
        Store.EnsureSchema("CREATE TABLE IF NOT EXISTS queued_rows (id TEXT PRIMARY KEY)");
        db.Set("counters/n", 0);
        using var listener = db.Listen(DatabasePath.Parse("counters"));
        // Takes the initial event, so that the next one read is caused by the queued changes.
        await NextAsync(listener);
        var row = Guid.NewGuid().ToString("N");
        // The second delegate inserts its row on the connection and transaction of the change
        // itself, so a failed insert must also undo the new count.
        Task<long> Add(string id) => db.TransactionAsync(["counters/n"], read => new Dictionary<string, JsonNode?> { ["counters/n"] = read[0]!.GetValue<long>() + 1 },
            (connection, transaction) => Sql.Execute(connection, transaction, "INSERT INTO queued_rows (id) VALUES ($id)", ("$id", id)));

        // the second takes the first one's row: it must fail, the other two must count
        var tasks = new[] { Add(row), Add(row), Add(Guid.NewGuid().ToString("N")) };
        // The empty continuations swallow the expected failure, which would otherwise be thrown
        // here before the tasks could be checked one by one.
        await Task.WhenAll(tasks.Select(t => t.ContinueWith(_ => { }, TaskScheduler.Default))).WaitAsync(Timeout, TestContext.Current.CancellationToken);

        Assert.Equal([false, true, false], tasks.Select(t => t.IsFaulted));
        Assert.IsType<SqliteException>(tasks[1].Exception!.InnerException);
        // Starting at 0, the first and third additions count, giving 2 both in memory and in the
        // rows.
        Assert.Equal(2L, db.Get("counters/n")!.GetValue<long>());
        Assert.Equal(2L, Instance(db.Name, 0).Get("counters/n")!.GetValue<long>());
        // The very next event already shows 2, so the listener is expected to hear the final value
        // without an event for 1.
        Assert.Contains("\"value\":{\"n\":2}", await NextAsync(listener), StringComparison.Ordinal);
    }

    /// <summary>
    /// What is done before the keys are asked for: no read at all, a full read of the node, or an
    /// open listener on it.
    /// </summary>
    public enum Kept
    {
        Nothing,
        ReadBefore,
        Listened,
    }

    /// <summary>
    /// The keys of a node's children, read from the rows without their values or from what is kept:
    /// siblings that sort around a node's own rows ("a-b", "a!" before "a/…", "a0" after it) or after
    /// a leaf's ("c!" after "c") are all found.
    /// </summary>
    [Theory]
    [InlineData(Kept.Nothing)]
    [InlineData(Kept.ReadBefore)]
    [InlineData(Kept.Listened)]
    public void Child_keys_are_read_without_their_values_and_answer_as_a_full_read_would(Kept kept)
    {
        var db = Instance(NewName(), RealtimeInstance.DefaultCachedLeaves);
        // In ordinal order "!" and "-" come before "/" and "0" comes right after it. Rows such as
        // `a/x` therefore lie between `a-b` and `a0`, and a scan that skips past them has to stop
        // at the right place.
        db.Set("t", new JsonObject
        {
            ["a"] = new JsonObject { ["x"] = 1, ["y"] = new JsonObject { ["z"] = 2 } },
            ["a-b"] = "leaf",
            ["a!"] = new JsonObject { ["q"] = true },
            ["a0"] = 3,
            ["b"] = new JsonObject { ["deep"] = new JsonObject { ["er"] = new JsonObject { ["still"] = 4 } } },
            ["c"] = 6,
            ["c!"] = new JsonObject { ["w"] = 7 },
            ["é"] = 5,
        });
        // Begins with the same letter as `t` but is no child of it, so a search by bare prefix
        // would wrongly pick it up.
        db.Set("t2", 1);
        using var listener = kept == Kept.Listened ? db.Listen(DatabasePath.Parse("t")) : null;
        if (kept == Kept.ReadBefore)
            Assert.NotNull(db.Get("t"));
        // Measured after any read or listener, so that the final comparison covers only the key
        // queries.
        var cached = db.CachedLeaves;

        // Sorted here, so the test doesn't depend on the order in which the keys are returned.
        Assert.Equal(["a", "a!", "a-b", "a0", "b", "c", "c!", "é"], db.ChildKeys("t").Order(StringComparer.Ordinal));
        Assert.Equal(["x", "y"], db.ChildKeys("t/a").Order(StringComparer.Ordinal));
        Assert.Equal(["deep"], db.ChildKeys("t/b"));
        // a leaf, and a node that is not there, have no children
        Assert.Empty(db.ChildKeys("t/a-b"));
        Assert.Empty(db.ChildKeys("t/none"));
        Assert.Empty(db.ChildKeys("t2"));
        // nothing was loaded to answer
        Assert.Equal(cached, db.CachedLeaves);
    }

    [Fact]
    public void Removing_below_a_leaf_leaves_the_leaf_in_memory_and_in_storage()
    {
        var db = Instance(NewName(), RealtimeInstance.DefaultCachedLeaves);
        db.Set("a", 5);

        // A leaf has no children, so there is nothing to remove, and the value 5 must not be
        // dropped on the way.
        db.Remove("a/b");

        Assert.Equal(5L, db.Get("a")!.GetValue<long>());
        Assert.Equal(5L, Instance(db.Name, 0).Get("a")!.GetValue<long>());
    }

    /// <summary>
    /// Waits up to ten seconds for the next event. A missing event thus fails the test with a
    /// cancellation and doesn't hang it.
    /// </summary>
    private static async Task<string> NextAsync(RealtimeListener listener)
    {
        using var wait = new CancellationTokenSource(Timeout);
        return await listener.Events.ReadAsync(wait.Token);
    }
}
