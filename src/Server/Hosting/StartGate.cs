namespace Orvane.Server.Hosting;

/// <summary>
/// Held shut while the server's start finishes what every request and job must find in place
/// (the base seed, on a port given beforehand), so the host can start listening beside that work.
/// Requests and the scheduler's first run wait for it; once open it costs nothing.
/// </summary>
public sealed class StartGate
{
    private readonly TaskCompletionSource _opened = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Completes when the gate opens.</summary>
    public Task Opened => _opened.Task;

    /// <summary>Opens the gate; opening it again is harmless.</summary>
    public void Open() => _opened.TrySetResult();

    internal Task PassAsync(HttpContext context, RequestDelegate next) =>
        _opened.Task.IsCompleted ? next(context) : WaitThenPassAsync(context, next);

    private async Task WaitThenPassAsync(HttpContext context, RequestDelegate next)
    {
        await _opened.Task.WaitAsync(context.RequestAborted);
        await next(context);
    }
}
