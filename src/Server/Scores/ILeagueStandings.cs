using Microsoft.Data.Sqlite;

namespace Orvane.Server.Scores;

/// <summary>
/// Where a scored round finds the player's league of the day: its multiplier raises the round's
/// tickets, and the round counts in the player's group as the bots' rounds do. The league service
/// registers its own; without one no player is in a group.
/// </summary>
public interface ILeagueStandings
{
    LeagueDay? Find(string uid, string gameId, DateTimeOffset now);

    /// <summary>
    /// A round the player's score record counted (once, however often the record is sent), as one
    /// of the game's real rounds: stored in the transaction that credits the record, so it commits
    /// with the credit and takes no write of its own.
    /// </summary>
    void RoundCounted(SqliteConnection connection, SqliteTransaction transaction, string gameId, int score, DateTimeOffset now);

    /// <summary>
    /// A counted round (see <see cref="RoundCounted"/>), once committed: the player's round in
    /// today's group. The task completes once the record has committed, in the league instance's
    /// own write batch.
    /// </summary>
    Task RoundPlayedAsync(string gameId, int score, LeagueDay day, DateTimeOffset now);
}
