using Orvane.Server.Scores;

namespace Orvane.Server.Leagues;

/// <summary>A scored round's league: the player's group of that UTC day, its league's ticket multiplier and the player's record in it.</summary>
public sealed class LeagueStandings(LeagueGroups groups, LeagueCatalogue catalogue) : ILeagueStandings
{
    public LeagueDay? Find(string uid, string gameId, DateTimeOffset now)
    {
        if (groups.OfDay(uid, gameId, now) is not { } membership || membership.LeagueIndex >= catalogue.Leagues.Count)
            return null;
        var path = LeagueGroups.GroupPath(gameId, membership.DayId, membership.GroupId) + "/records/" + uid;
        return new LeagueDay(catalogue.Leagues[membership.LeagueIndex].TicketMultiplier, path);
    }
}
