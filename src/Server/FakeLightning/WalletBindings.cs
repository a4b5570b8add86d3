using Orvane.Server.Storage;

namespace Orvane.Server.FakeLightning;

/// <summary>Which fake-network account a stand-in wallet installation uses.</summary>
public sealed class WalletBindings
{
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS fakeln_wallets (
            installation_id TEXT PRIMARY KEY,
            domain TEXT NOT NULL,
            user TEXT NOT NULL
        );
        """;

    private readonly SqliteStore _store;

    public WalletBindings(SqliteStore store)
    {
        _store = store;
        _store.EnsureSchema(Schema);
    }

    public void Bind(string installationId, string domain, string user) =>
        _store.Execute("""
            INSERT INTO fakeln_wallets (installation_id, domain, user) VALUES ($i, $d, $u)
            ON CONFLICT(installation_id) DO UPDATE SET domain = excluded.domain, user = excluded.user
            """, ("$i", installationId), ("$d", domain), ("$u", user));

    public (string Domain, string User)? Find(string installationId) =>
        _store.Query("SELECT domain, user FROM fakeln_wallets WHERE installation_id = $i", r => (r.GetString(0), r.GetString(1)), ("$i", installationId))
            is [var found, ..] ? found : null;
}
