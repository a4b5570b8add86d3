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

    /// <summary>How long <see cref="Send"/> from another thread waits for a pump to run its callback.</summary>
    public TimeSpan SendTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Inline when already on this context; otherwise posted and waited for, at most
    /// <see cref="SendTimeout"/>: when no pump has taken the callback by then, it is withdrawn and a
    /// <see cref="TimeoutException"/> is thrown (never call it from the main thread's own blocking code).
    /// </summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Current == this)
        {
            d(state);
            return;
        }
        var call = new SentCall(d, state);
        Post(static c => ((SentCall)c!).Run(), call);
        if (!call.Finished.Wait(SendTimeout) && call.Withdraw())
            throw new TimeoutException($"The main thread did not run a sent callback within {SendTimeout.TotalSeconds:0.###} s.");
        // taken by the pump just in time: it is running on the main thread now, so it ends
        while (!call.Finished.Wait(SendTimeout))
        {
        }
        if (call.Error is not null)
            throw new InvalidOperationException("A callback sent to the main thread failed.", call.Error);
    }

    /// <summary>A callback sent from another thread: run once by the pump, unless its sender gave up first.</summary>
    private sealed class SentCall(SendOrPostCallback callback, object? state)
    {
        private const int Waiting = 0, Taken = 1, Withdrawn = 2;
        private int _state;

        public ManualResetEventSlim Finished { get; } = new();
        public Exception? Error { get; private set; }

        public bool Withdraw() => Interlocked.CompareExchange(ref _state, Withdrawn, Waiting) == Waiting;

        public void Run()
        {
            if (Interlocked.CompareExchange(ref _state, Taken, Waiting) != Waiting)
                return;
            try { callback(state); }
            catch (Exception e) { Error = e; }
            finally { Finished.Set(); }
        }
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
