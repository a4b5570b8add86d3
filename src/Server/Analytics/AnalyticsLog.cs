/*
 * Persists analytics entries in one SQLite table and reads them back. The constructor prepares the
 * table, so Append and Read can rely on its columns being there. Append writes a batch and leaves
 * the numbering to SQLite; Read rebuilds entries in the order of those numbers. A caller pages by
 * passing the last Seq it saw as afterSeq: after 7, the next page starts at the first row above 7.
 * An omitted kind or name filters nothing, and a page holds 1000 entries unless a limit is given.
 */
using System.Text.Json.Nodes;
using Orvane.Server.Storage;

namespace Orvane.Server.Analytics;

/// <summary>
/// The analytics and crash-reporting log of the local server: what the apps sent, in arrival
/// order, in SQLite, readable by the admin and by tests.
/// </summary>
public sealed class AnalyticsLog
{
    public const string EventKind = "event";
    /// <summary>
    /// Stored as written here and compared exactly by Read's kind filter, so changing the text
    /// would hide rows already logged.
    /// </summary>
    public const string UserPropertyKind = "userProperty";
    public const string CrashKind = "crash";

    /// <summary>
    /// AUTOINCREMENT keeps a number from being reused even after rows are deleted, so a reader's
    /// afterSeq stays valid. IF NOT EXISTS leaves an existing table as it is, which is why the
    /// constructor checks for the anonymous column separately.
    /// </summary>
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS analytics_log (
            seq INTEGER PRIMARY KEY AUTOINCREMENT,
            kind TEXT NOT NULL,
            name TEXT,
            parameters TEXT,
            value TEXT,
            exception_type TEXT,
            message TEXT,
            stack_trace TEXT,
            user_id TEXT,
            installation_id TEXT,
            client_time_ms INTEGER,
            server_time_ms INTEGER NOT NULL,
            anonymous INTEGER NOT NULL DEFAULT 1
        );
        CREATE INDEX IF NOT EXISTS analytics_log_by_kind ON analytics_log(kind, name);
        """;

    private readonly SqliteStore _store;
    private readonly TimeProvider _clock;

    public AnalyticsLog(SqliteStore store, TimeProvider clock)
    {
        _store = store;
        _clock = clock;
        // Must run before the column check: on a new database the table has to exist before its
        // columns can be listed.
        _store.EnsureSchema(Schema);
        // a log from before the user id was checked against the token: all of it anonymous
        if (!_store.Query("PRAGMA table_info(analytics_log)", reader => reader.GetString(1)).Contains("anonymous"))
            _store.EnsureSchema("ALTER TABLE analytics_log ADD COLUMN anonymous INTEGER NOT NULL DEFAULT 1");
    }

    /// <summary>Appends entries in one transaction (their Seq and ServerTimeMs are assigned here).</summary>
    public void Append(IReadOnlyList<AnalyticsEntry> entries)
    {
        // Read once, so all entries of a batch share one server time and only seq tells their
        // order.
        var now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        _store.InTransaction((connection, transaction) =>
        {
            foreach (var e in entries)
            {
                // Seq and ServerTimeMs of the given entry are ignored. Parameters are stored as
                // JSON text, which Read parses again, and Anonymous becomes 1 or 0.
                Sql.Execute(connection, transaction, """
                    INSERT INTO analytics_log (kind, name, parameters, value, exception_type, message, stack_trace, user_id, installation_id, client_time_ms, server_time_ms, anonymous)
                    VALUES ($kind, $name, $params, $value, $type, $message, $stack, $user, $install, $client, $server, $anonymous)
                    """,
                    ("$kind", e.Kind), ("$name", e.Name), ("$params", e.Parameters?.ToJsonString()), ("$value", e.Value),
                    ("$type", e.ExceptionType), ("$message", e.Message), ("$stack", e.StackTrace), ("$user", e.UserId),
                    ("$install", e.InstallationId), ("$client", e.ClientTimeMs), ("$server", now), ("$anonymous", e.Anonymous ? 1 : 0));
            }

            // The transaction helper takes a function with a result; Append has none to give, so
            // this value is dropped.
            return 0;
        });
    }

    /// <summary>Entries after <paramref name="afterSeq"/>, oldest first, optionally of one kind and name.</summary>
    public IReadOnlyList<AnalyticsEntry> Read(string? kind = null, string? name = null, long afterSeq = 0, int limit = 1000) =>
        _store.Query("""
            SELECT seq, kind, name, parameters, value, exception_type, message, stack_trace, user_id, installation_id, client_time_ms, server_time_ms, anonymous
            FROM analytics_log
            WHERE seq > $after AND ($kind IS NULL OR kind = $kind) AND ($name IS NULL OR name = $name)
            ORDER BY seq LIMIT $limit
            """,
            reader => new AnalyticsEntry
            {
                Seq = reader.GetInt64(0),
                Kind = reader.GetString(1),
                Name = reader.TextOrNull(2),
                Parameters = reader.TextOrNull(3) is { } p ? JsonNode.Parse(p) as JsonArray : null,
                Value = reader.TextOrNull(4),
                ExceptionType = reader.TextOrNull(5),
                Message = reader.TextOrNull(6),
                StackTrace = reader.TextOrNull(7),
                UserId = reader.TextOrNull(8),
                InstallationId = reader.TextOrNull(9),
                ClientTimeMs = reader.Int64OrNull(10),
                ServerTimeMs = reader.GetInt64(11),
                Anonymous = reader.GetInt64(12) != 0,
            },
            ("$after", afterSeq), ("$kind", kind), ("$name", name), ("$limit", limit));
}
