namespace Orvane.Server.Scores;

/// <summary>
/// Where a scored round finds the player's league of the day: its multiplier raises the round's
/// tickets, and the round's score feeds the group's daily best. The league service registers its
/// own; without one no player is in a group.
/// </summary>
public interface ILeagueStandings
{
    LeagueDay? Find(string uid, string gameId, DateTimeOffset now);
}
