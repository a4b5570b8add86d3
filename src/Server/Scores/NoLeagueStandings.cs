using Microsoft.Data.Sqlite;

namespace Orvane.Server.Scores;

/// <summary>The standings while no league service runs: no player has a group.</summary>
public sealed class NoLeagueStandings : ILeagueStandings
{
    public LeagueDay? Find(string uid, string gameId, DateTimeOffset now) => null;

    public void RoundCounted(SqliteConnection connection, SqliteTransaction transaction, string gameId, int score, DateTimeOffset now)
    {
    }

    public Task RoundPlayedAsync(string gameId, int score, LeagueDay day, DateTimeOffset now) => Task.CompletedTask;
}
