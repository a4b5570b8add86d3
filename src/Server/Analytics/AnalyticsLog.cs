using System.Text.Json.Nodes;
using Orvane.Server.Storage;

namespace Orvane.Server.Analytics;

/// <summary>One logged entry: an analytics event, a user property or a non-fatal crash report.</summary>
public sealed record AnalyticsEntry(
    long Seq,
    string Kind,
    string? Name,
    JsonArray? Parameters,
    string? Value,
    string? ExceptionType,
    string? Message,
    string? StackTrace,
    string? UserId,
    string? InstallationId,
    long? ClientTimeMs,
    long ServerTimeMs);

/// <summary>
/// The analytics and crash-reporting log of the local server: what the apps sent, in arrival
/// order, in SQLite, readable by the admin and by tests.
/// </summary>
public sealed class AnalyticsLog
{
    public const string EventKind = "event";
    public const string UserPropertyKind = "userProperty";
    public const string CrashKind = "crash";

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
            server_time_ms INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS analytics_log_by_kind ON analytics_log(kind, name);
        """;

    private readonly SqliteStore _store;
    private readonly TimeProvider _clock;

    public AnalyticsLog(SqliteStore store, TimeProvider clock)
    {
        _store = store;
        _clock = clock;
        _store.EnsureSchema(Schema);
    }

    /// <summary>Appends entries in one transaction (their Seq and ServerTimeMs are assigned here).</summary>
    public void Append(IReadOnlyList<AnalyticsEntry> entries)
    {
        var now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        _store.InTransaction((connection, transaction) =>
        {
            foreach (var e in entries)
            {
                using var command = connection.CreateCommand();
                command.Transaction = transaction;
                command.CommandText = """
                    INSERT INTO analytics_log (kind, name, parameters, value, exception_type, message, stack_trace, user_id, installation_id, client_time_ms, server_time_ms)
                    VALUES ($kind, $name, $params, $value, $type, $message, $stack, $user, $install, $client, $server)
                    """;
                command.Parameters.AddWithValue("$kind", e.Kind);
                command.Parameters.AddWithValue("$name", (object?)e.Name ?? DBNull.Value);
                command.Parameters.AddWithValue("$params", (object?)e.Parameters?.ToJsonString() ?? DBNull.Value);
                command.Parameters.AddWithValue("$value", (object?)e.Value ?? DBNull.Value);
                command.Parameters.AddWithValue("$type", (object?)e.ExceptionType ?? DBNull.Value);
                command.Parameters.AddWithValue("$message", (object?)e.Message ?? DBNull.Value);
                command.Parameters.AddWithValue("$stack", (object?)e.StackTrace ?? DBNull.Value);
                command.Parameters.AddWithValue("$user", (object?)e.UserId ?? DBNull.Value);
                command.Parameters.AddWithValue("$install", (object?)e.InstallationId ?? DBNull.Value);
                command.Parameters.AddWithValue("$client", (object?)e.ClientTimeMs ?? DBNull.Value);
                command.Parameters.AddWithValue("$server", now);
                command.ExecuteNonQuery();
            }

            return 0;
        });
    }

    /// <summary>Entries after <paramref name="afterSeq"/>, oldest first, optionally of one kind and name.</summary>
    public IReadOnlyList<AnalyticsEntry> Read(string? kind = null, string? name = null, long afterSeq = 0, int limit = 1000)
    {
        using var connection = _store.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT seq, kind, name, parameters, value, exception_type, message, stack_trace, user_id, installation_id, client_time_ms, server_time_ms
            FROM analytics_log
            WHERE seq > $after AND ($kind IS NULL OR kind = $kind) AND ($name IS NULL OR name = $name)
            ORDER BY seq LIMIT $limit
            """;
        command.Parameters.AddWithValue("$after", afterSeq);
        command.Parameters.AddWithValue("$kind", (object?)kind ?? DBNull.Value);
        command.Parameters.AddWithValue("$name", (object?)name ?? DBNull.Value);
        command.Parameters.AddWithValue("$limit", limit);
        using var reader = command.ExecuteReader();
        var entries = new List<AnalyticsEntry>();
        while (reader.Read())
        {
            string? Text(int i) => reader.IsDBNull(i) ? null : reader.GetString(i);
            entries.Add(new AnalyticsEntry(
                reader.GetInt64(0), reader.GetString(1), Text(2),
                Text(3) is { } p ? JsonNode.Parse(p) as JsonArray : null,
                Text(4), Text(5), Text(6), Text(7), Text(8), Text(9),
                reader.IsDBNull(10) ? null : reader.GetInt64(10), reader.GetInt64(11)));
        }

        return entries;
    }
}
