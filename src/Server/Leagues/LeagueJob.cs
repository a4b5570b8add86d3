using Orvane.Server.Jobs;

namespace Orvane.Server.Leagues;

/// <summary>
/// Every 60 s of server time: the bots of today's and yesterday's groups play what has begun
/// (one run catches up after a clock jump), and groups and rounds past their use are deleted.
/// Rollover itself needs no job: it happens at a player's first assignment of a day.
/// </summary>
public sealed class LeagueJob(LeagueGroups groups, LeagueBots bots, LeagueRoundPool rounds) : IServerJob
{
    private DateTimeOffset? _lastRun;

    public string Name => "leagues";

    public Task RunDueAsync(DateTimeOffset now, CancellationToken cancellationToken)
    {
        if (_lastRun is { } last && now >= last && now - last < TimeSpan.FromSeconds(60))
            return Task.CompletedTask;
        RunNow(now);
        return Task.CompletedTask;
    }

    public void RunNow(DateTimeOffset now)
    {
        _lastRun = now;
        var today = LeagueGroups.DayKey(now);
        var yesterday = LeagueGroups.DayKey(now.AddDays(-1));
        foreach (var (path, groupBots) in groups.BotsOfDays(yesterday, today))
        {
            var parts = path.Split('/');
            bots.Play(parts[1], parts[2], path, groupBots, now);
        }

        groups.DeleteExpired(now);
        rounds.DeleteExpired(now);
    }
}
