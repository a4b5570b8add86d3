using System.Diagnostics;
using System.Threading.Channels;

namespace Orvane.Platform.Threading;

/// <summary>
/// Where a stand-in's callbacks run: the synchronisation context captured when the target was
/// made (on the main thread: the frame-pumped main-thread context), else one at a time, in order,
/// on a pool thread. A callback posted after <see cref="Close"/> is dropped when it comes to run,
/// so once a listener is stopped on its own thread it hears nothing more.
/// </summary>
public sealed class CallbackTarget
{
    private readonly SynchronizationContext? _context;
    private readonly Channel<Action>? _queue;
    private volatile bool _closed;

    public CallbackTarget()
    {
        _context = SynchronizationContext.Current;
        if (_context is null)
        {
            _queue = Channel.CreateUnbounded<Action>(new UnboundedChannelOptions { SingleReader = true });
            _ = Task.Run(PumpAsync);
        }
    }

    public bool IsClosed => _closed;

    public void Post(Action callback)
    {
        if (_closed)
            return;
        if (_context is not null)
            _context.Post(static state => ((Action)state!)(), (Action)Run);
        else
            _queue!.Writer.TryWrite(Run);

        void Run()
        {
            if (!_closed)
                callback();
        }
    }

    public void Close()
    {
        _closed = true;
        _queue?.Writer.TryComplete();
    }

    private async Task PumpAsync()
    {
        await foreach (var callback in _queue!.Reader.ReadAllAsync())
        {
            try
            {
                callback();
            }
            catch (Exception e)
            {
                // without a main-thread context there is no loop to report to; one failing callback must not stop the rest
                Trace.TraceError("Stand-in callback failed: " + e);
            }
        }
    }
}
