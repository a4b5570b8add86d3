using System.Collections.Concurrent;

namespace Orvane.Platform.Tests.Auth;

/// <summary>
/// A main-thread stand-in: a synchronisation context whose posts run only on the thread that
/// pumps it, as the app's frame loop runs them.
/// </summary>
internal sealed class PumpedContext : SynchronizationContext
{
    private readonly BlockingCollection<(SendOrPostCallback Callback, object? State)> _queue = new();

    public int ThreadId { get; } = Environment.CurrentManagedThreadId;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Add((d, state));

    public override void Send(SendOrPostCallback d, object? state) => throw new NotSupportedException();

    /// <summary>Runs <paramref name="work"/> on this thread under this context and pumps until it has finished.</summary>
    public static void Run(Func<PumpedContext, Task> work)
    {
        var previous = Current;
        var context = new PumpedContext();
        SetSynchronizationContext(context);
        try
        {
            var task = work(context);
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
            while (!task.IsCompleted)
            {
                if (context._queue.TryTake(out var item, TimeSpan.FromMilliseconds(50)))
                    item.Callback(item.State);
                if (DateTime.UtcNow > deadline)
                    throw new TimeoutException("The work did not finish on the pumped context");
            }
            task.GetAwaiter().GetResult();
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
    }
}
