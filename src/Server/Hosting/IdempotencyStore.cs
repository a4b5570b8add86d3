using Microsoft.Data.Sqlite;
using Orvane.Server.Storage;

namespace Orvane.Server.Hosting;

/// <summary>
/// The stored first answers, one row per (uid, key, route), kept for a day. Requests with the
/// same entry are served one after the other, so a repeat that arrives while the first is still
/// running waits for it and gets its answer; requests with other entries never wait for it.
/// </summary>
public sealed class IdempotencyStore : Erasure.IErasablePlayerData
{
    private static readonly TimeSpan KeepFor = TimeSpan.FromHours(24);

    private readonly SqliteStore _store;
    private readonly TimeProvider _clock;
    // one gate per entry in use, dropped when its last request leaves
    private readonly Dictionary<EntryKey, Gate> _gates = [];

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

    /// <summary>Waits until no other request with the same entry runs; disposing the lease lets the next one in.</summary>
    internal async Task<IDisposable> EnterAsync(EntryKey entry, CancellationToken cancellationToken)
    {
        Gate gate;
        lock (_gates)
        {
            if (!_gates.TryGetValue(entry, out gate!))
                _gates[entry] = gate = new Gate();
            gate.Users++;
        }

        try
        {
            await gate.Turn.WaitAsync(cancellationToken);
        }
        catch
        {
            Leave(entry, gate);
            throw;
        }

        return new Lease(this, entry, gate);
    }

    private void Leave(EntryKey entry, Gate gate)
    {
        lock (_gates)
        {
            if (--gate.Users == 0)
                _gates.Remove(entry);
        }
    }

    private sealed class Gate
    {
        public SemaphoreSlim Turn { get; } = new(1, 1);
        public int Users { get; set; }
    }

    private sealed class Lease(IdempotencyStore store, EntryKey entry, Gate gate) : IDisposable
    {
        private int _disposed;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _disposed, 1) != 0)
                return;
            gate.Turn.Release();
            store.Leave(entry, gate);
        }
    }

    public StoredAnswer? Find(EntryKey entry) =>
        _store.Query("SELECT status, content_type, body FROM idempotent_answers WHERE uid = $uid AND key = $key AND route = $route AND created_at >= $since",
            reader => new StoredAnswer(reader.GetInt32(0), reader.TextOrNull(1), (byte[])reader.GetValue(2)),
            ("$uid", entry.Uid), ("$key", entry.Key), ("$route", entry.Route), ("$since", Cutoff())).FirstOrDefault();

    public void Save(EntryKey entry, StoredAnswer answer) =>
        _store.InTransaction((connection, transaction) => Save(connection, transaction, entry, answer));

    /// <summary>Stores an answer inside the caller's transaction, so it commits with the work it answers for.</summary>
    public int Save(SqliteConnection connection, SqliteTransaction transaction, EntryKey entry, StoredAnswer answer)
    {
        Sql.Execute(connection, transaction, ExpiredDelete, ("$since", Cutoff()));
        return Sql.Execute(connection, transaction, AnswerInsert,
            ("$uid", entry.Uid), ("$key", entry.Key), ("$route", entry.Route), ("$status", answer.Status),
            ("$contentType", answer.ContentType), ("$body", answer.Body), ("$now", _clock.GetUtcNow().ToUnixTimeMilliseconds()));
    }

    internal const string ExpiredDelete = "DELETE FROM idempotent_answers WHERE created_at < $since";

    internal const string AnswerInsert = """
        INSERT OR REPLACE INTO idempotent_answers (uid, key, route, status, content_type, body, created_at)
        VALUES ($uid, $key, $route, $status, $contentType, $body, $now)
        """;

    private long Cutoff() => (_clock.GetUtcNow() - KeepFor).ToUnixTimeMilliseconds();

    /// <summary>The answers kept for the player's retried requests.</summary>
    public void Erase(string uid) => Erasure.PlayerRows.Delete(_store, uid, ("idempotent_answers", "uid"));
}
