namespace Orvane.Server.Hosting;

/// <summary>
/// The lifetime of a server hosted inside another program: it starts at once and leaves the
/// process's stop signals alone, so Ctrl+C or SIGTERM end the program as they would without it
/// (the console lifetime would take them, stop only the server and keep the program running).
/// </summary>
internal sealed class HostedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
