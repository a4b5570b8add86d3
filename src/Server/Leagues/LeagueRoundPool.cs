using System.Globalization;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Options;
using Orvane.Server.Storage;

namespace Orvane.Server.Leagues;

/// <summary>
/// The game's real rounds, as the bots play them: the score of every round a player's score
/// record counted, by game and time (no player is named). A bot of a day draws its scores from
/// the rounds of the <c>Leagues:BotRoundDays</c> (7) days before that day, so that a group's bots
/// score like the game's players and one good round can climb a group. While those days hold
/// fewer than <c>Leagues:BotMinRounds</c> (30) rounds, the scores of <c>Leagues:BotScores</c>
/// (comma-separated) stand in for them.
/// </summary>
public sealed class LeagueRoundPool
{
    /// <summary>
    /// Rounds of a new game as its players play them: a few eats for most, a long tail for the
    /// few who play long (each eat scores 10, and up to 60 more for a quick one).
    /// </summary>
    public static readonly IReadOnlyList<long> DefaultScores = [40, 70, 110, 150, 200, 250, 300, 360, 420, 480, 550, 620, 700, 800, 900, 1050, 1250, 1500, 1900, 2500];

    /// <summary>The most recent rounds drawn from, however many the days hold.</summary>
    public const int MaxRounds = 5000;

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS league_round_scores (
            game_id TEXT NOT NULL,
            played_ms INTEGER NOT NULL,
            score INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS league_round_scores_by_time ON league_round_scores (game_id, played_ms);
        """;

    private readonly SqliteStore _store;
    private readonly int _days;
    private readonly int _minRounds;
    private readonly IReadOnlyList<long> _standIn;

    public LeagueRoundPool(SqliteStore store, IOptions<LeagueSettings> settings)
    {
        _store = store;
        _days = Math.Clamp(settings.Value.BotRoundDays, 1, LeagueGroups.RetentionDays);
        _minRounds = Math.Clamp(settings.Value.BotMinRounds, 1, MaxRounds);
        _standIn = ParseScores(settings.Value.BotScores) ?? DefaultScores;
        store.EnsureSchema(Schema);
    }

    // null unless every entry is a score a round can have
    private static List<long>? ParseScores(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return null;
        var scores = new List<long>();
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries))
        {
            if (!long.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var score) || score > int.MaxValue)
                return null;
            scores.Add(score);
        }

        return scores;
    }

    /// <summary>A round, stored in the caller's transaction (the pool's table exists once the pool does).</summary>
    public void Add(SqliteConnection connection, SqliteTransaction transaction, string gameId, int score, DateTimeOffset playedAt) =>
        Sql.Execute(connection, transaction, "INSERT INTO league_round_scores (game_id, played_ms, score) VALUES ($g, $t, $s)",
            ("$g", gameId), ("$t", playedAt.ToUnixTimeMilliseconds()), ("$s", score));

    /// <summary>The scores the bots of <paramref name="day"/> draw from, lowest first: never empty.</summary>
    public IReadOnlyList<long> ScoresFor(string gameId, string day)
    {
        var dayStart = DayStart(day);
        var scores = _store.Query(
            """
            SELECT score FROM (
              SELECT score, played_ms FROM league_round_scores WHERE game_id = $g AND played_ms >= $from AND played_ms < $to
              ORDER BY played_ms DESC LIMIT $max)
            ORDER BY score
            """,
            r => r.GetInt64(0),
            ("$g", gameId), ("$from", dayStart.AddDays(-_days).ToUnixTimeMilliseconds()), ("$to", dayStart.ToUnixTimeMilliseconds()), ("$max", MaxRounds));
        return scores.Count >= _minRounds ? scores : _standIn;
    }

    /// <summary>Forgets the rounds no day from yesterday on draws from.</summary>
    public void DeleteExpired(DateTimeOffset now) =>
        _store.Execute("DELETE FROM league_round_scores WHERE played_ms < $t",
            ("$t", DayStart(LeagueGroups.DayKey(now)).AddDays(-1 - _days).ToUnixTimeMilliseconds()));

    private static DateTimeOffset DayStart(string day) =>
        DateTimeOffset.ParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);
}
