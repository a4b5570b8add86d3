using Orvane.Server.Jobs;

namespace Orvane.Server.Leagues;

/// <summary>
/// Every 60 s of server time: the bots of today's and yesterday's groups play what has begun
/// (one run catches up after a clock jump), and groups past their retention are deleted.
/// Rollover itself needs no job: it happens at a player's first assignment of a day.
/// </summary>
public sealed class LeagueJob(LeagueGroups groups, LeagueBots bots) : IServerJob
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
            bots.Play(path, path.Split('/')[2], groupBots, now);
        groups.DeleteExpired(now);
    }
}
