using Xunit;
namespace Orvane.Testing.Recording;

/// <summary>
/// Collects what callbacks hand over, from any thread, in order. A test waits for a count or takes
/// the items one by one; every wait has a time-out. Disposing runs what was registered with
/// <see cref="OnDispose"/> (the unsubscribing of the callback).
/// </summary>
public sealed class Recorder<T> : IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    private readonly Lock _lock = new();
    private readonly List<T> _items = [];
    private readonly List<(int Count, TaskCompletionSource Done)> _waiters = [];
    private Action? _onDispose;
    private int _taken;

    /// <summary>Everything recorded so far.</summary>
    public IReadOnlyList<T> Items
    {
        get
        {
            lock (_lock)
                return [.. _items];
        }
    }

    /// <summary>The items <see cref="NextAsync"/> has handed out so far.</summary>
    public IReadOnlyList<T> Taken
    {
        get
        {
            lock (_lock)
                return _items[.._taken];
        }
    }

    /// <summary>True when an item is waiting that <see cref="NextAsync"/> has not handed out.</summary>
    public bool HasPending
    {
        get
        {
            lock (_lock)
                return _items.Count > _taken;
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

    /// <summary>Waits until at least <paramref name="count"/> items were recorded; returns all of them.</summary>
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

        var limit = timeout ?? DefaultTimeout;
        try
        {
            await wait.WaitAsync(limit, TestContext.Current.CancellationToken);
        }
        catch (TimeoutException)
        {
            throw new TimeoutException($"{count} recorded items expected within {limit}, {Items.Count} arrived");
        }

        return Items;
    }

    /// <summary>The next item not handed out yet, waiting for it with a time-out.</summary>
    public async Task<T> NextAsync(TimeSpan? timeout = null)
    {
        int next;
        lock (_lock)
            next = _taken;
        var items = await WaitForAsync(next + 1, timeout);
        lock (_lock)
        {
            _taken = next + 1;
            return items[next];
        }
    }

    /// <summary>Registers what disposing does, typically taking the recording callback off its source.</summary>
    public Recorder<T> OnDispose(Action stop)
    {
        _onDispose += stop;
        return this;
    }

    public void Dispose()
    {
        var stop = Interlocked.Exchange(ref _onDispose, null);
        stop?.Invoke();
    }
}
