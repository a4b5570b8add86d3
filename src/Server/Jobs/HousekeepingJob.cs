using Orvane.Server.Identities;
using Orvane.Server.Surveys;

namespace Orvane.Server.Jobs;

/// <summary>
/// Drops what has outlived its use: Discord connection codes past their 15 minutes that were never
/// used, and survey assignments a day old (their tasks have long expired). Once a minute of server
/// time at most; a clock moved back runs it at once.
/// </summary>
public sealed class HousekeepingJob(DiscordCodes discordCodes, SurveyTasks surveyTasks) : IServerJob
{
    private static readonly TimeSpan Interval = TimeSpan.FromMinutes(1);
    private DateTimeOffset? _lastRun;

    public string Name => "housekeeping";

    public Task RunDueAsync(DateTimeOffset now, CancellationToken cancellationToken)
    {
        if (_lastRun is { } last && now >= last && now - last < Interval)
            return Task.CompletedTask;
        _lastRun = now;
        discordCodes.Purge(now);
        surveyTasks.Purge(now);
        return Task.CompletedTask;
    }
}
