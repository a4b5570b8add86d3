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
            var plan = string.Join("\n", Sql.Query(connection, null, "EXPLAIN QUERY PLAN " + statement, reader => reader.GetString(3),
                ("$instance", "main"), ("$path", "a/b"), ("$from", "a/b/"), ("$to", "a/b0")));

            Assert.Contains("USING PRIMARY KEY (instance=? AND path", plan, StringComparison.Ordinal);
            Assert.DoesNotContain("MULTI-INDEX OR", plan, StringComparison.Ordinal);
        }
    }
}
