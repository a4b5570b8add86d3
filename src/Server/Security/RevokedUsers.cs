using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;
using Orvane.Server.Storage;

namespace Orvane.Server.Security;

/// <summary>
/// Users whose ID tokens no longer count: a deleted user's tokens stay signed and unexpired for
/// up to their lifetime, and must not write (and so re-create the user's nodes) or read in that
/// time. Kept in SQLite, so a restart does not bring them back, and in memory, since every call
/// with a bearer asks.
/// </summary>
public sealed class RevokedUsers
{
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS auth_revoked_users (
            uid TEXT PRIMARY KEY,
            revoked_ms INTEGER NOT NULL
        );
        """;

    private readonly TimeProvider _clock;
    private readonly ConcurrentDictionary<string, byte> _revoked = new(StringComparer.Ordinal);

    public RevokedUsers(SqliteStore store, TimeProvider clock)
    {
        _clock = clock;
        store.EnsureSchema(Schema);
        foreach (var uid in store.Query("SELECT uid FROM auth_revoked_users", reader => reader.GetString(0)))
            _revoked[uid] = 0;
    }

    public bool IsRevoked(string uid) => _revoked.ContainsKey(uid);

    /// <summary>
    /// Revokes every token of <paramref name="uid"/> as part of the caller's transaction. The
    /// refusal starts at once, before the commit; <see cref="Forget"/> undoes it when that fails.
    /// </summary>
    public void Revoke(SqliteConnection connection, SqliteTransaction transaction, string uid)
    {
        _revoked[uid] = 0;
        Sql.Execute(connection, transaction, "INSERT OR REPLACE INTO auth_revoked_users (uid, revoked_ms) VALUES ($uid, $now)",
            ("$uid", uid), ("$now", _clock.GetUtcNow().ToUnixTimeMilliseconds()));
    }

    public void Forget(string uid) => _revoked.TryRemove(uid, out _);
}
