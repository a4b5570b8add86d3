using Orvane.Server.Jobs;

namespace Orvane.Server.Surveys;

/// <summary>Drops survey assignments a day old; their tasks have long expired.</summary>
public sealed class SurveyPurgeJob(SurveyTasks tasks) : IServerJob
{
    public string Name => "survey_purge";

    public Task RunDueAsync(DateTimeOffset now, CancellationToken cancellationToken)
    {
        tasks.Purge(now);
        return Task.CompletedTask;
    }
}
