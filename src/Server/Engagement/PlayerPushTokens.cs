using Orvane.Server.Storage;

namespace Orvane.Server.Engagement;

/// <summary>
/// The push token each player's game announced (the main API's token update): one row per
/// token, so a token announced by another player moves to them. Admin pushes to a player use it.
/// </summary>
public sealed class PlayerPushTokens : Erasure.IErasablePlayerData
{
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS player_push_tokens (
            token TEXT NOT NULL PRIMARY KEY,
            uid TEXT NOT NULL,
            game_id TEXT NOT NULL,
            platform_id TEXT NOT NULL,
            updated_ms INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS player_push_tokens_by_player ON player_push_tokens(uid, game_id, updated_ms);
        """;

    private readonly SqliteStore _store;
    private readonly TimeProvider _clock;

    public PlayerPushTokens(SqliteStore store, TimeProvider clock)
    {
        _store = store;
        _clock = clock;
        store.EnsureSchema(Schema);
    }

    public void Upsert(string uid, string gameId, string platformId, string token) => _store.Execute(
        """
        INSERT INTO player_push_tokens (token, uid, game_id, platform_id, updated_ms) VALUES ($t, $u, $g, $p, $now)
        ON CONFLICT(token) DO UPDATE SET uid = excluded.uid, game_id = excluded.game_id, platform_id = excluded.platform_id, updated_ms = excluded.updated_ms
        """,
        ("$t", token), ("$u", uid), ("$g", gameId), ("$p", platformId), ("$now", _clock.GetUtcNow().ToUnixTimeMilliseconds()));

    /// <summary>The player's latest token for the game, or null.</summary>
    public string? Latest(string uid, string gameId) => _store.Scalar(
        "SELECT token FROM player_push_tokens WHERE uid = $u AND game_id = $g ORDER BY updated_ms DESC LIMIT 1",
        ("$u", uid), ("$g", gameId)) as string;

    /// <summary>The push tokens the player's games announced.</summary>
    public void Erase(string uid) => Erasure.PlayerRows.Delete(_store, uid, ("player_push_tokens", "uid"));
}
