using Microsoft.Extensions.Options;
using Orvane.Server.Hosting;

namespace Orvane.Server.Jobs;

/// <summary>
/// The one loop that runs every job: it wakes each second of the base clock, and at once when the
/// dev clock is moved, and runs the jobs in order on the dev clock's time. With
/// <c>Scheduler:Enabled=false</c> it stays off and tests run the jobs through <see cref="RunDueJobsAsync"/>
/// or <c>POST /admin/jobs/run</c>. A failing job is logged and does not stop the others.
/// </summary>
public sealed class JobScheduler(IEnumerable<IServerJob> jobs, DevClock clock, ServerOptions options, IOptions<SchedulerSettings> settings, ILogger<JobScheduler> logger,
    StartGate startGate)
    : BackgroundService
{
    private readonly IReadOnlyList<IServerJob> _jobs = jobs.ToList();
    private readonly SemaphoreSlim _running = new(1, 1);
    private readonly SemaphoreSlim _wake = new(0, 1);

    public bool Enabled => settings.Value.Enabled;

    /// <summary>Runs every job once for <paramref name="now"/> (the dev clock's time when null), one run at a time.</summary>
    public async Task RunDueJobsAsync(DateTimeOffset? now = null, CancellationToken cancellationToken = default)
    {
        await _running.WaitAsync(cancellationToken);
        try
        {
            var at = now ?? clock.GetUtcNow();
            foreach (var job in _jobs)
            {
                try
                {
                    await job.RunDueAsync(at, cancellationToken);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    logger.LogError(e, "Job {Job} failed", job.Name);
                }
            }
        }
        finally
        {
            _running.Release();
        }
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (!Enabled)
            return;
        await Task.Yield();
        clock.Moved += Wake;
        try
        {
            // the jobs run on what the start puts in place (the base seed)
            await startGate.Opened.WaitAsync(stoppingToken);
            while (!stoppingToken.IsCancellationRequested)
            {
                await RunDueJobsAsync(cancellationToken: stoppingToken);
                using var tick = CancellationTokenSource.CreateLinkedTokenSource(stoppingToken);
                var delay = Task.Delay(TimeSpan.FromSeconds(1), options.Clock, tick.Token);
                await Task.WhenAny(delay, _wake.WaitAsync(tick.Token));
                await tick.CancelAsync();
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
        finally
        {
            clock.Moved -= Wake;
        }
    }

    private void Wake()
    {
        if (_wake.CurrentCount == 0)
        {
            try { _wake.Release(); }
            catch (SemaphoreFullException) { }
        }
    }

    public override void Dispose()
    {
        base.Dispose();
        _running.Dispose();
        _wake.Dispose();
    }
}
