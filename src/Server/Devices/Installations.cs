using System.Security.Cryptography;
using System.Text;
using Orvane.Server.Storage;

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
        _store.InTransaction((connection, transaction) =>
        {
            using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = "INSERT INTO installations (id, token_hash, created_ms) VALUES ($id, $hash, $now)";
            command.Parameters.AddWithValue("$id", id);
            command.Parameters.AddWithValue("$hash", Hash(token));
            command.Parameters.AddWithValue("$now", _clock.GetUtcNow().ToUnixTimeMilliseconds());
            return command.ExecuteNonQuery();
        });
        return (id, token);
    }

    /// <summary>Replaces the token of a verified installation; null when id and token do not match.</summary>
    public string? Rotate(string? id, string? token)
    {
        if (!Verify(id, token))
            return null;
        var fresh = NewSecret(32);
        _store.InTransaction((connection, transaction) =>
        {
            using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = "UPDATE installations SET token_hash = $hash WHERE id = $id";
            command.Parameters.AddWithValue("$id", id);
            command.Parameters.AddWithValue("$hash", Hash(fresh));
            return command.ExecuteNonQuery();
        });
        return fresh;
    }

    public bool Verify(string? id, string? token)
    {
        if (string.IsNullOrEmpty(id) || string.IsNullOrEmpty(token) || id.Length > 100 || token.Length > 200)
            return false;
        using var connection = _store.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT token_hash FROM installations WHERE id = $id";
        command.Parameters.AddWithValue("$id", id);
        return command.ExecuteScalar() is byte[] stored && CryptographicOperations.FixedTimeEquals(stored, Hash(token));
    }

    public bool Exists(string id)
    {
        using var connection = _store.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT 1 FROM installations WHERE id = $id";
        command.Parameters.AddWithValue("$id", id);
        return command.ExecuteScalar() is not null;
    }

    /// <summary>Reads the installation headers of a call; the id when they verify.</summary>
    public string? Authenticate(HttpRequest request)
    {
        var id = request.Headers["X-Installation-Id"].ToString();
        var token = request.Headers["X-Installation-Token"].ToString();
        return Verify(id, token) ? id : null;
    }

    private static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    private static string NewSecret(int bytes) =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(bytes)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
