using Orvane.Server.Storage;

namespace Orvane.Server.Hosting;

/// <summary>
/// The stored first answers, one row per (uid, key, route), kept for a day. Requests with the
/// same entry are served one after the other, so a repeat that arrives while the first is still
/// running waits for it and gets its answer.
/// </summary>
public sealed class IdempotencyStore : Erasure.IErasablePlayerData
{
    private static readonly TimeSpan KeepFor = TimeSpan.FromHours(24);

    private readonly SqliteStore _store;
    private readonly TimeProvider _clock;
    private readonly SemaphoreSlim[] _gates = [.. Enumerable.Range(0, 64).Select(_ => new SemaphoreSlim(1, 1))];

    public IdempotencyStore(SqliteStore store, TimeProvider clock)
    {
        _store = store;
        _clock = clock;
        _store.EnsureSchema("""
            CREATE TABLE IF NOT EXISTS idempotent_answers (
                uid TEXT NOT NULL,
                key TEXT NOT NULL,
                route TEXT NOT NULL,
                status INTEGER NOT NULL,
                content_type TEXT,
                body BLOB NOT NULL,
                created_at INTEGER NOT NULL,
                PRIMARY KEY (uid, key, route)
            );
            CREATE INDEX IF NOT EXISTS idempotent_answers_created ON idempotent_answers (created_at);
            """);
    }

    public readonly record struct EntryKey(string Uid, string Key, string Route);

    public sealed record StoredAnswer(int Status, string? ContentType, byte[] Body);

    internal SemaphoreSlim GateFor(EntryKey entry) =>
        _gates[(int)((uint)StringComparer.Ordinal.GetHashCode(entry.Uid + "\n" + entry.Key + "\n" + entry.Route) % (uint)_gates.Length)];

    public StoredAnswer? Find(EntryKey entry) =>
        _store.Query("SELECT status, content_type, body FROM idempotent_answers WHERE uid = $uid AND key = $key AND route = $route AND created_at >= $since",
            reader => new StoredAnswer(reader.GetInt32(0), reader.TextOrNull(1), (byte[])reader.GetValue(2)),
            ("$uid", entry.Uid), ("$key", entry.Key), ("$route", entry.Route), ("$since", Cutoff())).FirstOrDefault();

    public void Save(EntryKey entry, StoredAnswer answer) =>
        _store.InTransaction((connection, transaction) =>
        {
            Sql.Execute(connection, transaction, "DELETE FROM idempotent_answers WHERE created_at < $since", ("$since", Cutoff()));
            return Sql.Execute(connection, transaction, """
                INSERT OR REPLACE INTO idempotent_answers (uid, key, route, status, content_type, body, created_at)
                VALUES ($uid, $key, $route, $status, $contentType, $body, $now)
                """,
                ("$uid", entry.Uid), ("$key", entry.Key), ("$route", entry.Route), ("$status", answer.Status),
                ("$contentType", answer.ContentType), ("$body", answer.Body), ("$now", _clock.GetUtcNow().ToUnixTimeMilliseconds()));
        });

    private long Cutoff() => (_clock.GetUtcNow() - KeepFor).ToUnixTimeMilliseconds();

    /// <summary>The answers kept for the player's retried requests.</summary>
    public void Erase(string uid) => Erasure.PlayerRows.Delete(_store, uid, ("idempotent_answers", "uid"));
}
