using System.Security.Cryptography;
using Orvane.Server.Security;
using Orvane.Server.Storage;
using Orvane.Wire;

namespace Orvane.Server.FakeLightning;

/// <summary>
/// Which fake-network account a stand-in wallet installation uses. An account belongs to the app
/// that bound it first: that app is given the account's key once, and binding to the account
/// again, from any installation, needs that key. Only a hash of the key is kept.
/// </summary>
public sealed class WalletBindings
{
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS fakeln_wallets (
            installation_id TEXT PRIMARY KEY,
            domain TEXT NOT NULL,
            user TEXT NOT NULL
        );
        CREATE TABLE IF NOT EXISTS fakeln_account_keys (
            domain TEXT NOT NULL,
            user TEXT NOT NULL,
            key_hash BLOB NOT NULL,
            PRIMARY KEY (domain, user)
        );
        """;

    private readonly SqliteStore _store;

    public WalletBindings(SqliteStore store)
    {
        _store = store;
        _store.EnsureSchema(Schema);
    }

    /// <summary>How a bind went: refused, or bound (with the account's new key when this app became its owner).</summary>
    public sealed record Outcome(bool Bound, string? NewKey);

    /// <summary>
    /// Binds the installation to the account: with the account's key, or as its first owner when
    /// it has none yet and no other installation was bound to it before keys were given out.
    /// </summary>
    public Outcome Bind(string installationId, string domain, string user, string? accountKey) =>
        _store.InTransaction((connection, transaction) =>
        {
            string? newKey = null;
            var stored = Sql.Scalar(connection, transaction, "SELECT key_hash FROM fakeln_account_keys WHERE domain = $d AND user = $u", ("$d", domain), ("$u", user));
            if (stored is byte[] hash)
            {
                if (accountKey is null || accountKey.Length > 200 || !TokenHash.Matches(hash, accountKey))
                    return new Outcome(false, null);
            }
            else
            {
                var boundElsewhere = Sql.Scalar(connection, transaction, "SELECT 1 FROM fakeln_wallets WHERE domain = $d AND user = $u AND installation_id <> $i",
                    ("$d", domain), ("$u", user), ("$i", installationId));
                if (boundElsewhere is not null)
                    return new Outcome(false, null);
                newKey = Base64Url.Encode(RandomNumberGenerator.GetBytes(32));
                Sql.Execute(connection, transaction, "INSERT INTO fakeln_account_keys (domain, user, key_hash) VALUES ($d, $u, $h)",
                    ("$d", domain), ("$u", user), ("$h", TokenHash.Bytes(newKey)));
            }

            Sql.Execute(connection, transaction, """
                INSERT INTO fakeln_wallets (installation_id, domain, user) VALUES ($i, $d, $u)
                ON CONFLICT(installation_id) DO UPDATE SET domain = excluded.domain, user = excluded.user
                """, ("$i", installationId), ("$d", domain), ("$u", user));
            return new Outcome(true, newKey);
        });

    public (string Domain, string User)? Find(string installationId) =>
        _store.Query("SELECT domain, user FROM fakeln_wallets WHERE installation_id = $i", r => (r.GetString(0), r.GetString(1)), ("$i", installationId))
            is [var found, ..] ? found : null;
}
