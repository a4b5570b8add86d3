using Microsoft.Extensions.Options;
using Orvane.Server.Storage;

namespace Orvane.Server.Scores;

/// <summary>
/// Server-side rounds: a start opens a round for the player (after the cooldown of
/// <c>Rounds:CooldownSeconds</c> since their last start, 0 by default), a finish closes the
/// player's own open round. No format of moves is defined, so a finish credits nothing.
/// </summary>
public sealed class Rounds : Erasure.IErasablePlayerData
{
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS rounds (
            round_id TEXT NOT NULL PRIMARY KEY,
            uid TEXT NOT NULL,
            game_id TEXT NOT NULL,
            started_at INTEGER NOT NULL,
            finished_at INTEGER
        );
        CREATE INDEX IF NOT EXISTS rounds_by_player ON rounds(uid, started_at);
        """;

    private readonly SqliteStore _store;
    private readonly TimeProvider _clock;
    private readonly RoundSettings _settings;

    public Rounds(SqliteStore store, TimeProvider clock, IOptions<RoundSettings> settings)
    {
        _store = store;
        _clock = clock;
        _settings = settings.Value;
        store.EnsureSchema(Schema);
    }

    public TimeSpan Cooldown => _settings.Cooldown;

    public RoundStart Start(string uid, string gameId)
    {
        var now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        return _store.InTransaction((connection, transaction) =>
        {
            var last = Sql.Scalar(connection, transaction, "SELECT MAX(started_at) FROM rounds WHERE uid = $u", ("$u", uid)) as long?;
            var wait = last is { } at ? at + (long)Cooldown.TotalMilliseconds - now : 0;
            if (wait > 0)
                return new RoundStart(null, wait / 1000.0);
            var roundId = Guid.NewGuid().ToString("N");
            Sql.Execute(connection, transaction, "INSERT INTO rounds (round_id, uid, game_id, started_at) VALUES ($r, $u, $g, $t)",
                ("$r", roundId), ("$u", uid), ("$g", gameId), ("$t", now));
            return new RoundStart(roundId, 0);
        });
    }

    public RoundFinish Finish(string uid, string gameId, string roundId)
    {
        var now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        return _store.InTransaction((connection, transaction) =>
        {
            var found = Sql.Query(connection, transaction, "SELECT finished_at FROM rounds WHERE round_id = $r AND uid = $u AND game_id = $g",
                r => r.Int64OrNull(0), ("$r", roundId), ("$u", uid), ("$g", gameId));
            if (found.Count == 0)
                return RoundFinish.Unknown;
            if (found[0] is not null)
                return RoundFinish.AlreadyFinished;
            Sql.Execute(connection, transaction, "UPDATE rounds SET finished_at = $t WHERE round_id = $r", ("$t", now), ("$r", roundId));
            return RoundFinish.Closed;
        });
    }

    /// <summary>When the player's latest round of the game up to now started (Unix ms), null without one.</summary>
    public long? LatestStartMs(string uid, string gameId, long nowMs) =>
        _store.Scalar("SELECT MAX(started_at) FROM rounds WHERE uid = $u AND game_id = $g AND started_at <= $t", ("$u", uid), ("$g", gameId), ("$t", nowMs)) as long?;

    /// <summary>The player's rounds.</summary>
    public void Erase(string uid) => Erasure.PlayerRows.Delete(_store, uid, ("rounds", "uid"));
}
