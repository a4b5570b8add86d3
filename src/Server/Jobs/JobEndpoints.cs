/*
 * Registers the job scheduler with its settings and housekeeping job, and maps the admin route
 * that runs the jobs on demand through the same scheduler instance as the background loop.
 */
using Orvane.Server.Hosting;

namespace Orvane.Server.Jobs;

/// <summary>The scheduler and its admin action: <c>POST /admin/jobs/run</c> runs every job now, on the dev clock.</summary>
public static class JobEndpoints
{
    public static IServiceCollection AddJobs(this IServiceCollection services)
    {
        services.AddOptions<SchedulerSettings>().BindConfiguration("Scheduler");
        services.AddSingleton<JobScheduler>();
        services.AddSingleton<IServerJob, HousekeepingJob>();
        // Hands the host the singleton registered above, so the loop and the admin action share
        // one semaphore and their runs can't overlap.
        services.AddHostedService(sp => sp.GetRequiredService<JobScheduler>());
        return services;
    }

    public static IEndpointRouteBuilder MapJobs(this IEndpointRouteBuilder app)
    {
        app.MapGroup("/admin/jobs").RequireAdminToken().MapPost("/run", async (JobScheduler scheduler, DevClock clock, CancellationToken cancellationToken) =>
        {
            // Read once, so the time in the answer is exactly the time the jobs were run for.
            var now = clock.GetUtcNow();
            await scheduler.RunDueJobsAsync(now, cancellationToken);
            return Results.Json(new { ran = true, now = now.ToUnixTimeMilliseconds() });
        });
        return app;
    }
}
