namespace Orvane.Testing.Threading;

/// <summary>
/// A main-thread stand-in: work posted to it waits in a queue until a test pumps it, on the
/// pumping thread, as the frame loop pumps the app's main thread. Every wait has a time-out, so a
/// callback that never comes fails the test instead of hanging it. Work posted after
/// <see cref="Complete"/> is dropped: there is no main thread left to run it.
/// </summary>
public sealed class PumpedContext : SynchronizationContext
{
    /// <summary>How long a pump waits for a condition or a post.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    /// <summary>How long a whole body run on the context may take.</summary>
    public static readonly TimeSpan DefaultRunTimeout = TimeSpan.FromSeconds(20);

    private static readonly TimeSpan Slice = TimeSpan.FromMilliseconds(50);

    private readonly object _gate = new();
    private readonly Queue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private TaskCompletionSource _postedSignal = NewSignal();
    private bool _completed;
    private int _posted;
    private int _pumpThreadId = -1;

    /// <summary>The thread that made the context (the one <see cref="Run(Func{PumpedContext, Task}, TimeSpan?)"/> pumps on).</summary>
    public int ThreadId { get; } = Environment.CurrentManagedThreadId;

    /// <summary>True on the thread that is pumping this context now.</summary>
    public bool OnPumpThread => Environment.CurrentManagedThreadId == Volatile.Read(ref _pumpThreadId);

    /// <summary>How many callbacks were posted so far.</summary>
    public int Posted => Volatile.Read(ref _posted);

    public override void Post(SendOrPostCallback d, object? state)
    {
        lock (_gate)
        {
            if (_completed)
                return;
            _queue.Enqueue((d, state));
            _posted++;
            _postedSignal.TrySetResult();
            Monitor.PulseAll(_gate);
        }
    }

    public override void Send(SendOrPostCallback d, object? state) => throw new NotSupportedException();

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Drops everything posted from now on.</summary>
    public void Complete()
    {
        lock (_gate)
        {
            _completed = true;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Waits (with a time-out) until something is waiting to be pumped.</summary>
    public Task WhenPostedAsync(TimeSpan? timeout = null)
    {
        lock (_gate)
            return _queue.Count > 0 ? Task.CompletedTask : _postedSignal.Task.WaitAsync(timeout ?? DefaultTimeout);
    }

    /// <summary>Runs what is waiting, and what that posts, until the queue is empty; returns how many ran.</summary>
    public int Pump()
    {
        var ran = 0;
        OnThisThread(() =>
        {
            while (TryTake(TimeSpan.Zero, out var item))
            {
                item.Callback(item.State);
                ran++;
            }
        });
        return ran;
    }

    /// <summary>Runs posted callbacks until <paramref name="done"/> holds; fails after the time-out.</summary>
    public void PumpUntil(Func<bool> done, TimeSpan? timeout = null)
    {
        var deadline = Environment.TickCount64 + (long)(timeout ?? DefaultTimeout).TotalMilliseconds;
        OnThisThread(() =>
        {
            while (!done())
            {
                var left = deadline - Environment.TickCount64;
                if (left <= 0)
                    throw new TimeoutException("Nothing arrived in time");
                if (TryTake(TimeSpan.FromMilliseconds(Math.Min(left, (long)Slice.TotalMilliseconds)), out var item))
                    item.Callback(item.State);
            }
        });
    }

    /// <summary>Runs <paramref name="start"/> with this context current, as code on the main thread would.</summary>
    public T Run<T>(Func<T> start)
    {
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            return start();
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
    }

    /// <summary>Awaits a task started on this context by pumping it, with a time-out.</summary>
    public T Await<T>(Func<Task<T>> start, TimeSpan? timeout = null)
    {
        var task = Run(start);
        WakeWhenDone(task);
        PumpUntil(() => task.IsCompleted, timeout);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Runs <paramref name="work"/> on this thread under a new context and pumps until it has finished.</summary>
    public static void Run(Func<PumpedContext, Task> work, TimeSpan? timeout = null)
    {
        var context = new PumpedContext();
        var task = context.Run(() => Start(() => work(context)));
        context.WakeWhenDone(task);
        context.PumpUntil(() => task.IsCompleted, timeout ?? DefaultRunTimeout);
        task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Runs <paramref name="body"/> on a thread of its own that pumps a new context, as the engine's
    /// main thread runs the SDK: every continuation of the body and of the code under test comes back
    /// to that thread. Ends when the body has ended and what it left queued has run.
    /// </summary>
    public static Task RunAsync(Func<Task> body, TimeSpan? timeout = null)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            var context = new PumpedContext();
            try
            {
                var task = context.Run(() => Start(body));
                context.WakeWhenDone(task);
                context.PumpUntil(() => task.IsCompleted, timeout ?? DefaultRunTimeout);
                context.Complete();
                context.Pump();
                if (task.Exception is { } failure)
                    done.SetException(failure.InnerExceptions);
                else if (task.IsCanceled)
                    done.SetCanceled();
                else
                    done.SetResult();
            }
            catch (Exception e)
            {
                context.Complete();
                done.TrySetException(e);
            }
        })
        {
            IsBackground = true,
            Name = "Test main thread",
        };
        thread.Start();
        return done.Task;
    }

    // a task that ends off the pumping thread ends the wait at once, not at the next slice
    private void WakeWhenDone(Task task) =>
        task.ContinueWith(_ =>
        {
            lock (_gate)
                Monitor.PulseAll(_gate);
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    private static Task Start(Func<Task> body)
    {
        try
        {
            return body();
        }
        catch (Exception e)
        {
            return Task.FromException(e);
        }
    }

    private void OnThisThread(Action pump)
    {
        var previous = Current;
        var previousPumper = Volatile.Read(ref _pumpThreadId);
        SetSynchronizationContext(this);
        Volatile.Write(ref _pumpThreadId, Environment.CurrentManagedThreadId);
        try
        {
            pump();
        }
        finally
        {
            Volatile.Write(ref _pumpThreadId, previousPumper);
            SetSynchronizationContext(previous);
        }
    }

    private bool TryTake(TimeSpan wait, out (SendOrPostCallback Callback, object? State) item)
    {
        lock (_gate)
        {
            if (_queue.Count == 0 && wait > TimeSpan.Zero)
                Monitor.Wait(_gate, wait);
            if (_queue.Count == 0)
            {
                item = default;
                return false;
            }

            item = _queue.Dequeue();
            if (_queue.Count == 0 && _postedSignal.Task.IsCompleted)
                _postedSignal = NewSignal();
            return true;
        }
    }

    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
