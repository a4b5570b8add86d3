namespace Orvane.Server.Jobs;

/// <summary>Settings of the background jobs (section "Scheduler").</summary>
public sealed class SchedulerSettings
{
    /// <summary>False: the jobs run only when an admin action or a test runs them.</summary>
    public bool Enabled { get; set; } = true;
}
