using System.Diagnostics;
using System.Threading.Channels;

namespace Orvane.Platform.Realtime;

/// <summary>
/// Where callbacks go when the caller had no synchronisation context: one at a time, in the
/// order they were posted, on a pool thread.
/// </summary>
internal sealed class SerialContext : SynchronizationContext
{
    private readonly Channel<(SendOrPostCallback Callback, object? State)> _queue =
        Channel.CreateUnbounded<(SendOrPostCallback, object?)>(new UnboundedChannelOptions { SingleReader = true });

    public SerialContext() => _ = Task.Run(PumpAsync);

    public override void Post(SendOrPostCallback d, object? state) => _queue.Writer.TryWrite((d, state));

    public override void Send(SendOrPostCallback d, object? state) => throw new NotSupportedException();

    public void Complete() => _queue.Writer.TryComplete();

    private async Task PumpAsync()
    {
        await foreach (var (callback, state) in _queue.Reader.ReadAllAsync())
        {
            try
            {
                callback(state);
            }
            catch (Exception e)
            {
                // a failing listener must not stop the others
                Trace.TraceError("Realtime database callback failed: " + e);
            }
        }
    }
}
