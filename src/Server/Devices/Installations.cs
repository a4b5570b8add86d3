using System.Security.Cryptography;
using Orvane.Server.Security;
using Orvane.Server.Storage;
using Orvane.Wire;

namespace Orvane.Server.Devices;

/// <summary>
/// App installations: an opaque id and a secret token per install. Only a hash of the token is
/// stored; the token itself exists only in the answer to the installing app.
/// </summary>
public sealed class Installations
{
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS installations (
            id TEXT PRIMARY KEY,
            token_hash BLOB NOT NULL,
            created_ms INTEGER NOT NULL
        );
        """;

    private readonly SqliteStore _store;
    private readonly TimeProvider _clock;

    public Installations(SqliteStore store, TimeProvider clock)
    {
        _store = store;
        _clock = clock;
        _store.EnsureSchema(Schema);
    }

    public (string Id, string Token) Create()
    {
        var id = NewSecret(16);
        var token = NewSecret(32);
        _store.Execute("INSERT INTO installations (id, token_hash, created_ms) VALUES ($id, $hash, $now)",
            ("$id", id), ("$hash", TokenHash.Bytes(token)), ("$now", _clock.GetUtcNow().ToUnixTimeMilliseconds()));
        return (id, token);
    }

    /// <summary>Replaces the token of a verified installation; null when id and token do not match.</summary>
    public string? Rotate(string? id, string? token)
    {
        if (!Verify(id, token))
            return null;
        var fresh = NewSecret(32);
        _store.Execute("UPDATE installations SET token_hash = $hash WHERE id = $id", ("$id", id), ("$hash", TokenHash.Bytes(fresh)));
        return fresh;
    }

    public bool Verify(string? id, string? token)
    {
        if (string.IsNullOrEmpty(id) || string.IsNullOrEmpty(token) || id.Length > 100 || token.Length > 200)
            return false;
        return _store.Scalar("SELECT token_hash FROM installations WHERE id = $id", ("$id", id)) is byte[] stored && TokenHash.Matches(stored, token);
    }

    public bool Exists(string id) => _store.Scalar("SELECT 1 FROM installations WHERE id = $id", ("$id", id)) is not null;

    /// <summary>Reads the installation headers of a call; the id when they verify.</summary>
    public string? Authenticate(HttpRequest request)
    {
        var id = request.Headers["X-Installation-Id"].ToString();
        var token = request.Headers["X-Installation-Token"].ToString();
        return Verify(id, token) ? id : null;
    }

    private static string NewSecret(int bytes) => Base64Url.Encode(RandomNumberGenerator.GetBytes(bytes));
}
