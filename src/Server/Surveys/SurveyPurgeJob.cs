using Orvane.Server.Jobs;

namespace Orvane.Server.Surveys;

/// <summary>Drops survey assignments a day old (their tasks have long expired), once a minute of server time at most.</summary>
public sealed class SurveyPurgeJob(SurveyTasks tasks) : IServerJob
{
    private DateTimeOffset? _lastRun;

    public string Name => "survey_purge";

    public Task RunDueAsync(DateTimeOffset now, CancellationToken cancellationToken)
    {
        if (_lastRun is { } last && now >= last && now - last < TimeSpan.FromMinutes(1))
            return Task.CompletedTask;
        _lastRun = now;
        tasks.Purge(now);
        return Task.CompletedTask;
    }
}
