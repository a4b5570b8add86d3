using System.Globalization;
using System.Text.Json.Nodes;
using Orvane.Server.Realtime;
using Orvane.Server.Scores;
using Orvane.Server.Storage;

namespace Orvane.Server.Leagues;

/// <summary>
/// League rounds: a round for one of the player's nine attempts of today, or a standard round.
/// Starting an attempt uses it (a record without a score) in the player's group; rounds share the
/// main API's rounds and cooldown. No format of moves is defined, so a finish scores nothing: the
/// score record the game sends at the round's end scores the attempt while its round is under way.
/// </summary>
public sealed class LeagueRounds : Erasure.IErasablePlayerData
{
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS league_rounds (
            round_id TEXT NOT NULL PRIMARY KEY,
            uid TEXT NOT NULL,
            record_path TEXT NOT NULL,
            attempt INTEGER NOT NULL
        );
        """;

    private readonly SqliteStore _store;
    private readonly Rounds _rounds;
    private readonly LeagueGroups _groups;
    private readonly RealtimeDatabase _realtime;
    private readonly TimeProvider _clock;
    private readonly Lock _gate = new();

    public LeagueRounds(SqliteStore store, Rounds rounds, LeagueGroups groups, RealtimeDatabase realtime, TimeProvider clock)
    {
        _store = store;
        _rounds = rounds;
        _groups = groups;
        _realtime = realtime;
        _clock = clock;
        store.EnsureSchema(Schema);
    }

    /// <summary>
    /// Opens a round; for <paramref name="attempt"/> (1 to 9) only when the player is in a group
    /// today and has not used it. Null <c>RoundId</c> with seconds to wait is a cooldown; null
    /// start is a used (or unknown) attempt.
    /// </summary>
    public RoundStart? Start(string uid, string gameId, int? attempt)
    {
        lock (_gate)
        {
            var now = _clock.GetUtcNow();
            string? recordPath = null;
            if (attempt is { } n)
            {
                if (n is < 1 or > 9 || _groups.OfDay(uid, gameId, now) is not { } membership)
                    return null;
                recordPath = LeagueGroups.GroupPath(gameId, membership.DayId, membership.GroupId) + "/records/" + uid;
                if (_realtime.Leagues.Get(recordPath + "/attempts/attempt" + n.ToString(CultureInfo.InvariantCulture)) is not null)
                    return null;
            }

            var start = _rounds.Start(uid, gameId);
            if (start.RoundId is not { } roundId || attempt is not { } number || recordPath is null)
                return start;
            _store.Execute(
                "INSERT INTO league_rounds (round_id, uid, record_path, attempt) VALUES ($r, $u, $p, $a)",
                ("$r", roundId), ("$u", uid), ("$p", recordPath), ("$a", number));
            _realtime.Leagues.Set(recordPath + "/attempts/attempt" + number.ToString(CultureInfo.InvariantCulture),
                new JsonObject { ["roundId"] = roundId, ["startedAt"] = now.ToUnixTimeMilliseconds() });
            return start;
        }
    }

    public RoundFinish Finish(string uid, string gameId, string roundId) => _rounds.Finish(uid, gameId, roundId);

    /// <summary>The attempt of the latest league round still under way for the record at <paramref name="recordPath"/>, or null.</summary>
    public int? OpenAttempt(string recordPath) =>
        _store.Query(
            """
            SELECT l.attempt FROM league_rounds l JOIN rounds r ON r.round_id = l.round_id
            WHERE l.record_path = $p AND r.finished_at IS NULL
            ORDER BY r.started_at DESC LIMIT 1
            """,
            r => (int?)r.GetInt32(0),
            ("$p", recordPath)).FirstOrDefault();

    /// <summary>The player's league rounds; the groups and their records stay.</summary>
    public void Erase(string uid) => Erasure.PlayerRows.Delete(_store, uid, ("league_rounds", "uid"));
}
