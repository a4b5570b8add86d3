using System.Security.Cryptography;
using Orvane.Server.Storage;
using Orvane.Wire;

namespace Orvane.Server.Shop;

/// <summary>
/// The purchase tokens of the development store: minted here for one player and product, so the
/// shop delivery accepts no token it did not issue. A token's delivery is kept with it and
/// answered again for a repeat. Tokens are credentials and never logged.
/// </summary>
public sealed class DevPurchaseTokens : Erasure.IErasablePlayerData
{
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS dev_purchase_tokens (
            token TEXT NOT NULL PRIMARY KEY,
            uid TEXT NOT NULL,
            product_id TEXT NOT NULL,
            issued_ms INTEGER NOT NULL,
            delivered_data TEXT
        );
        """;

    private readonly SqliteStore _store;
    private readonly TimeProvider _clock;

    public DevPurchaseTokens(SqliteStore store, TimeProvider clock)
    {
        _store = store;
        _clock = clock;
        store.EnsureSchema(Schema);
    }

    public string Issue(string uid, string productId)
    {
        var token = "devpurchase_" + Base64Url.Encode(RandomNumberGenerator.GetBytes(24));
        _store.Execute("INSERT INTO dev_purchase_tokens (token, uid, product_id, issued_ms) VALUES ($t, $u, $p, $now)",
            ("$t", token), ("$u", uid), ("$p", productId), ("$now", _clock.GetUtcNow().ToUnixTimeMilliseconds()));
        return token;
    }

    public DevPurchase? Find(string token) => _store.Query(
        "SELECT token, uid, product_id, delivered_data FROM dev_purchase_tokens WHERE token = $t",
        r => new DevPurchase(r.GetString(0), r.GetString(1), r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3)),
        ("$t", token)).FirstOrDefault();

    /// <summary>Marks the token delivered with its answer; false when another delivery got there first.</summary>
    public bool MarkDelivered(string token, string data) =>
        _store.Execute("UPDATE dev_purchase_tokens SET delivered_data = $d WHERE token = $t AND delivered_data IS NULL", ("$d", data), ("$t", token)) == 1;

    /// <summary>The purchase tokens minted for the player.</summary>
    public void Erase(string uid) => Erasure.PlayerRows.Delete(_store, uid, ("dev_purchase_tokens", "uid"));
}
