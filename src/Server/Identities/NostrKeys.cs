using Orvane.Server.Storage;

namespace Orvane.Server.Identities;

/// <summary>The Nostr public key each player keeps on the server (private: only its owner reads it).</summary>
public sealed class NostrKeys : Erasure.IErasablePlayerData
{
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS nostr_keys (
            uid TEXT NOT NULL PRIMARY KEY,
            npub TEXT NOT NULL
        );
        """;

    private readonly SqliteStore _store;

    public NostrKeys(SqliteStore store)
    {
        _store = store;
        store.EnsureSchema(Schema);
    }

    public string Find(string uid) => _store.Scalar("SELECT npub FROM nostr_keys WHERE uid = $u", ("$u", uid)) as string ?? "";

    public void Store(string uid, string npub) => _store.Execute(
        "INSERT INTO nostr_keys (uid, npub) VALUES ($u, $n) ON CONFLICT(uid) DO UPDATE SET npub = excluded.npub", ("$u", uid), ("$n", npub));

    /// <summary>The player's Nostr key.</summary>
    public void Erase(string uid) => Erasure.PlayerRows.Delete(_store, uid, ("nostr_keys", "uid"));
}
