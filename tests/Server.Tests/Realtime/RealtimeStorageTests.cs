/*
 * Checks two properties of the realtime database's SQLite storage against a running test server.
 * One test asks SQLite for the query plan of each subtree delete and inspects its text. The other
 * pairs a counter transaction with a row insert, makes one insert fail, and compares counter and
 * rows after a restart.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Orvane.Server.Realtime;
using Orvane.Server.Storage;
using Orvane.Testing.Server;

namespace Orvane.Server.Tests.Realtime;

/// <summary>How the realtime database uses its table, so a write costs the same in a small database as in a large one.</summary>
public class RealtimeStorageTests
{
    [Fact]
    public async Task Removing_a_subtree_searches_a_key_range_of_the_primary_key_not_the_whole_instance()
    {
        await using var server = await TestServer.StartAsync();
        using var connection = server.Server.Services.GetRequiredService<SqliteStore>().Open();

        foreach (var statement in RealtimeInstance.SubtreeDeletes)
        {
            // Column 3 of a query plan row is its detail text. The character after '/' is '0', so
            // the range from "a/b/" up to "a/b0" takes in "a/b/c" but leaves out "a/bc".
            var plan = string.Join("\n", Sql.Query(connection, null, "EXPLAIN QUERY PLAN " + statement, reader => reader.GetString(3),
                ("$instance", "main"), ("$path", "a/b"), ("$from", "a/b/"), ("$to", "a/b0")));

            Assert.Contains("USING PRIMARY KEY (instance=? AND path", plan, StringComparison.Ordinal);
            Assert.DoesNotContain("MULTI-INDEX OR", plan, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task Rows_written_alongside_a_transaction_commit_with_it_or_not_at_all_after_a_restart()
    {
        await using var server = await TestServer.StartAsync();
        var store = server.Server.Services.GetRequiredService<SqliteStore>();
        store.EnsureSchema("CREATE TABLE IF NOT EXISTS alongside_rows (id TEXT PRIMARY KEY)");
        var main = server.MainDatabase();
        // A missing counter counts as 0, so the first call writes 1. The insert runs on the
        // transaction's own connection, so a primary key failure there has to undo the counter as
        // well.
        long Add(string path, string row) => main.Transaction([path], read => new Dictionary<string, JsonNode?> { [path] = (read[0]?.GetValue<long>() ?? 0) + 1 },
            (connection, transaction) => Sql.Execute(connection, transaction, "INSERT INTO alongside_rows (id) VALUES ($id)", ("$id", row)));

        Add("counters/a", "first");
        // the row is there already: the counter must not move either
        Assert.ThrowsAny<Exception>(() => Add("counters/a", "first"));
        Add("counters/a", "second");
        Assert.Equal(2L, main.Get("counters/a")!.GetValue<long>());
        await server.RestartAsync();

        // Database and store are looked up again, so both counts come from the restarted server.
        Assert.Equal(2L, server.MainDatabase().Get("counters/a")!.GetValue<long>());
        Assert.Equal(2L, server.Server.Services.GetRequiredService<SqliteStore>().Scalar("SELECT COUNT(*) FROM alongside_rows"));
    }
}
