namespace Orvane.Core;

using Orvane.Analytics;

/// <summary>
/// Runs the player's named jobs one at a time. <see cref="Run(Job)"/> refuses a job while
/// another runs; <see cref="Schedule"/> queues it and the queue is served in order as each job
/// ends. A failing job empties the queue, shows the fatal-error alert with its message and is
/// reported; the runner is idle again afterwards. Main thread only.
/// </summary>
public sealed class JobRunner
{
    private readonly IFatalErrorController _fatalErrorController;
    private readonly LinkedList<Job> _scheduledJobs = new();
    private Job? _currentJob;

    public JobRunner(IFatalErrorController fatalErrorController)
    {
        _fatalErrorController = fatalErrorController ?? throw new ArgumentNullException(nameof(fatalErrorController));
    }

    /// <summary>A job is running. Buttons that start jobs read this to stay disabled meanwhile.</summary>
    public bool IsBusy => _currentJob is not null;

    /// <summary>The id of the running job, or null.</summary>
    public string? CurrentJobId => _currentJob?.Id;

    /// <summary>Jobs waiting to run, in order.</summary>
    public int ScheduledCount => _scheduledJobs.Count;

    public bool Run(string id, Func<Task> callback) => Run(new Job(id, callback));

    /// <summary>
    /// Starts <paramref name="job"/> unless one is running (logs "Job runner busy" as information, false: the job
    /// is dropped). True means started, not succeeded. The callback starts before this returns.
    /// </summary>
    public bool Run(Job job)
    {
        ArgumentNullException.ThrowIfNull(job);
        if (_currentJob is not null)
        {
            // a tap while a job runs, or a job scheduled behind another: routine, not a fault
            TLog.Info("Job runner busy");
            return false;
        }

        _currentJob = job;
        _ = PerformAsync(job);
        return true;
    }

    /// <summary>Queues a job; it starts at once when the runner is idle, else after those before it.</summary>
    public void Schedule(string id, Func<Task> callback)
    {
        _scheduledJobs.AddLast(new Job(id, callback));
        TryRunNextScheduledJob();
    }

    internal void TryRunNextScheduledJob()
    {
        if (_scheduledJobs.First is not { } first)
        {
            return;
        }

        _scheduledJobs.RemoveFirst();
        if (!Run(first.Value))
        {
            _scheduledJobs.AddFirst(first.Value);
        }
    }

    private async Task PerformAsync(Job job)
    {
        TLog.Info("Job " + job.Id + " started");
        OrvaneAnalytics.LogEvent(job.Id);
        try
        {
            await job.Callback();
        }
        catch (Exception e)
        {
            _scheduledJobs.Clear();
            ShowAndReport(e);
        }

        _currentJob = null;
        TLog.Info("Job " + job.Id + " ended");
        TryRunNextScheduledJob();
    }

    // The alert and the report are the end of the line for a job's failure: neither may undo
    // the runner's return to idle.
    private void ShowAndReport(Exception e)
    {
        try
        {
            _fatalErrorController.ShowError(e.Message);
        }
        catch (Exception alertFailure)
        {
            OrvaneAnalytics.LogException(alertFailure);
        }

        OrvaneAnalytics.LogException(e);
    }
}
