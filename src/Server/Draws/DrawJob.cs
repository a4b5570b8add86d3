using Orvane.Server.Jobs;

namespace Orvane.Server.Draws;

/// <summary>Runs every game's draws on each run of the scheduler.</summary>
public sealed class DrawJob(DrawService draws) : IServerJob
{
    public string Name => "draws";

    public Task RunDueAsync(DateTimeOffset now, CancellationToken cancellationToken)
    {
        draws.RunDue(now);
        return Task.CompletedTask;
    }
}
