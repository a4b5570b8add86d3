using System.Security.Cryptography;
using Orvane.Server.Storage;
using Orvane.Wire;

namespace Orvane.Server.Devices;

/// <summary>
/// Push tokens: each installation has at most one live token; it stays the same until the app
/// deletes it, and the next request then gets a new one.
/// </summary>
public sealed class PushTokens
{
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS push_tokens (
            token TEXT PRIMARY KEY,
            installation_id TEXT NOT NULL,
            created_ms INTEGER NOT NULL,
            deleted INTEGER NOT NULL DEFAULT 0
        );
        CREATE INDEX IF NOT EXISTS push_tokens_by_installation ON push_tokens(installation_id, deleted);
        """;

    private readonly SqliteStore _store;
    private readonly TimeProvider _clock;

    public PushTokens(SqliteStore store, TimeProvider clock)
    {
        _store = store;
        _clock = clock;
        _store.EnsureSchema(Schema);
    }

    public string GetOrCreate(string installationId) => _store.InTransaction((connection, transaction) =>
    {
        if (Sql.Scalar(connection, transaction, "SELECT token FROM push_tokens WHERE installation_id = $i AND deleted = 0", ("$i", installationId)) is string existing)
            return existing;

        var token = "push_" + Base64Url.Encode(RandomNumberGenerator.GetBytes(32));
        Sql.Execute(connection, transaction, "INSERT INTO push_tokens (token, installation_id, created_ms) VALUES ($t, $i, $now)",
            ("$t", token), ("$i", installationId), ("$now", _clock.GetUtcNow().ToUnixTimeMilliseconds()));
        return token;
    });

    /// <summary>Deletes the installation's live token; false when it had none.</summary>
    public bool Delete(string installationId) =>
        _store.Execute("UPDATE push_tokens SET deleted = 1 WHERE installation_id = $i AND deleted = 0", ("$i", installationId)) > 0;

    /// <summary>The installation a live token belongs to; null for an unknown or deleted token.</summary>
    public string? InstallationOf(string token) =>
        _store.Scalar("SELECT installation_id FROM push_tokens WHERE token = $t AND deleted = 0", ("$t", token)) as string;
}
