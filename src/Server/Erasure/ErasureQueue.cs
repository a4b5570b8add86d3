using Microsoft.Data.Sqlite;
using Orvane.Server.Storage;

namespace Orvane.Server.Erasure;

/// <summary>
/// Deleted accounts whose data is still to be erased. The deletion enters the player here in its
/// own transaction, so an erasure cut short by a crash is finished by the next run of the job.
/// </summary>
public sealed class ErasureQueue
{
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS account_erasures (
            uid TEXT NOT NULL PRIMARY KEY,
            requested_ms INTEGER NOT NULL,
            erased_ms INTEGER
        );
        """;

    private readonly SqliteStore _store;
    private readonly TimeProvider _clock;

    public ErasureQueue(SqliteStore store, TimeProvider clock)
    {
        _store = store;
        _clock = clock;
        store.EnsureSchema(Schema);
    }

    /// <summary>Enters the player as part of the caller's transaction (the account's deletion).</summary>
    public void Request(SqliteConnection connection, SqliteTransaction transaction, string uid) =>
        Sql.Execute(connection, transaction,
            "INSERT INTO account_erasures (uid, requested_ms) VALUES ($u, $now) ON CONFLICT(uid) DO UPDATE SET erased_ms = NULL",
            ("$u", uid), ("$now", _clock.GetUtcNow().ToUnixTimeMilliseconds()));

    public IReadOnlyList<string> Pending() =>
        _store.Query("SELECT uid FROM account_erasures WHERE erased_ms IS NULL ORDER BY requested_ms", r => r.GetString(0));

    public bool IsPending(string uid) => _store.Scalar("SELECT 1 FROM account_erasures WHERE uid = $u AND erased_ms IS NULL", ("$u", uid)) is not null;

    public void MarkErased(string uid) =>
        _store.Execute("UPDATE account_erasures SET erased_ms = $now WHERE uid = $u", ("$u", uid), ("$now", _clock.GetUtcNow().ToUnixTimeMilliseconds()));
}
