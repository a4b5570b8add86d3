using System.Collections.Concurrent;
using Engine.Logging;

namespace Engine.Threading;

/// <summary>
/// The main thread's synchronisation context. Work posted from any thread is queued and run by
/// <see cref="Pump"/>, which the frame loop calls once per frame after the updates and routines.
/// Contract: a continuation posted during a frame runs in the next frame's pump, never inline and
/// never on a worker; each posted callback runs inside its own try/catch, and an exception is
/// logged as an <see cref="LogType.Exception"/> entry without stopping the pump.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly EngineLog _log;
    private int _ready;

    internal MainThreadContext(EngineLog log) => _log = log;

    /// <summary>The log that receives errors of posted callbacks and of forgotten tasks.</summary>
    public EngineLog Log => _log;

    /// <summary>Callbacks waiting for a pump.</summary>
    public int PendingCount => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    /// <summary>Inline when already on this context; otherwise posted and waited for (never call it from the main thread's own blocking code).</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Current == this)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (error is not null)
            throw new InvalidOperationException("A callback sent to the main thread failed.", error);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Fixes the set of callbacks the next <see cref="Pump"/> runs: those queued before this call.</summary>
    internal void BeginFrame() => _ready = _queue.Count;

    /// <summary>Runs the callbacks that were queued when the frame began.</summary>
    internal void Pump()
    {
        var count = _ready;
        _ready = 0;
        for (var i = 0; i < count && _queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                _log.LogException(e);
            }
        }
    }

    /// <summary>Makes this the current context until the returned scope is disposed.</summary>
    public Scope Enter()
    {
        var previous = Current;
        SetSynchronizationContext(this);
        return new Scope(previous);
    }

    /// <summary>Restores the context that was current before <see cref="Enter"/>.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly SynchronizationContext? _previous;
        internal Scope(SynchronizationContext? previous) => _previous = previous;
        public void Dispose() => SetSynchronizationContext(_previous);
    }
}
