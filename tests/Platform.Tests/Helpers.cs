using System.Collections.Concurrent;
using Microsoft.Extensions.DependencyInjection;
using Orvane.Platform.Backend;
using Orvane.Server.Security;
using Orvane.Testing.Server;

namespace Orvane.Platform.Tests;

/// <summary>ID tokens straight from the server's issuer, as the sign-in endpoints hand them out.</summary>
internal sealed class IssuedIdTokens(TestServer server, string uid) : IIdTokenSource
{
    public int Refreshes { get; private set; }

    public Task<string> GetIdTokenAsync(bool forceRefresh = false)
    {
        if (forceRefresh)
            Refreshes++;
        return Task.FromResult(server.Server.Services.GetRequiredService<IdTokens>().Issue(uid, TimeSpan.FromHours(1)));
    }
}

/// <summary>
/// A main-thread stand-in: callbacks posted to it wait in a queue until the test pumps it, on
/// the test's own thread, as the frame loop pumps the real one.
/// </summary>
internal sealed class PumpedContext : SynchronizationContext
{
    private readonly BlockingCollection<(SendOrPostCallback Callback, object? State)> _queue = [];

    private int _pumpThreadId = -1;

    /// <summary>True on the thread that is pumping this context now.</summary>
    public bool OnPumpThread => Environment.CurrentManagedThreadId == Volatile.Read(ref _pumpThreadId);

    public override void Post(SendOrPostCallback d, object? state) => _queue.Add((d, state));

    public override void Send(SendOrPostCallback d, object? state) => throw new NotSupportedException();

    /// <summary>Runs posted callbacks until <paramref name="done"/> holds; fails after the time-out.</summary>
    public void PumpUntil(Func<bool> done, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(10));
        var previous = Current;
        SetSynchronizationContext(this);
        Volatile.Write(ref _pumpThreadId, Environment.CurrentManagedThreadId);
        try
        {
            while (!done())
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                    throw new TimeoutException("Nothing arrived in time");
                if (_queue.TryTake(out var item, left))
                    item.Callback(item.State);
            }
        }
        finally
        {
            Volatile.Write(ref _pumpThreadId, -1);
            SetSynchronizationContext(previous);
        }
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
        PumpUntil(() => task.IsCompleted, timeout);
        return task.GetAwaiter().GetResult();
    }
}

/// <summary>Collects callback values from any thread; waits for a count with a time-out.</summary>
internal sealed class Recorder<T>
{
    private readonly Lock _lock = new();
    private readonly List<T> _items = [];
    private readonly List<(int Count, TaskCompletionSource Done)> _waiters = [];

    public IReadOnlyList<T> Items
    {
        get
        {
            lock (_lock)
                return [.. _items];
        }
    }

    public void Add(T item)
    {
        lock (_lock)
        {
            _items.Add(item);
            foreach (var waiter in _waiters.Where(w => _items.Count >= w.Count).ToList())
            {
                waiter.Done.TrySetResult();
                _waiters.Remove(waiter);
            }
        }
    }

    public async Task<IReadOnlyList<T>> WaitForAsync(int count, TimeSpan? timeout = null)
    {
        Task wait;
        lock (_lock)
        {
            if (_items.Count >= count)
                return [.. _items];
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _waiters.Add((count, done));
            wait = done.Task;
        }

        await wait.WaitAsync(timeout ?? TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken);
        return Items;
    }
}
