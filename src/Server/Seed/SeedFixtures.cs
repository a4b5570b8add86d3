using System.Collections.Concurrent;
using Orvane.Server.Storage;

namespace Orvane.Server.Seed;

/// <summary>
/// Test fixtures layered on the base seed, applied by <c>POST /admin/seed {name}</c> and kept
/// across restarts until the base seed is applied again: "eleven-leagues" (the league service
/// offers eleven leagues, more than a one-digit key order holds) and "no-task" (the survey-task
/// service has no task for anyone).
/// </summary>
public sealed class SeedFixtures
{
    public const string ElevenLeagues = "eleven-leagues";
    public const string NoTask = "no-task";

    public static readonly IReadOnlyList<string> Names = [ElevenLeagues, NoTask];

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS seed_fixtures (
            name TEXT NOT NULL PRIMARY KEY,
            applied_ms INTEGER NOT NULL
        );
        """;

    private readonly SqliteStore _store;
    private readonly TimeProvider _clock;
    private readonly ConcurrentDictionary<string, byte> _applied = new(StringComparer.Ordinal);

    public SeedFixtures(SqliteStore store, TimeProvider clock)
    {
        _store = store;
        _clock = clock;
        store.EnsureSchema(Schema);
        foreach (var name in store.Query("SELECT name FROM seed_fixtures", r => r.GetString(0)))
            _applied[name] = 0;
    }

    public static bool IsFixture(string? name) => name is not null && Names.Contains(name, StringComparer.Ordinal);

    public bool IsApplied(string name) => _applied.ContainsKey(name);

    public void Apply(string name)
    {
        if (!IsFixture(name))
            throw new ArgumentException("No fixture " + name, nameof(name));
        _store.Execute("INSERT OR IGNORE INTO seed_fixtures (name, applied_ms) VALUES ($n, $t)", ("$n", name), ("$t", _clock.GetUtcNow().ToUnixTimeMilliseconds()));
        _applied[name] = 0;
    }

    /// <summary>Lifts every fixture (the base seed applied again).</summary>
    public void Clear()
    {
        _store.Execute("DELETE FROM seed_fixtures");
        _applied.Clear();
    }
}
