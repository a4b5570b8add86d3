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
    /// A round the player's score record counted (once, however often the record is sent):
    /// one of the game's real rounds, and with <paramref name="day"/> the player's round in today's group.
    /// </summary>
    void RoundPlayed(string gameId, int score, LeagueDay? day, DateTimeOffset now);
}
