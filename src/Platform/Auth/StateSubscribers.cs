namespace Orvane.Platform.Auth;

/// <summary>
/// The subscribers of a state event, each called on the synchronisation context that was current
/// when it subscribed, in the order of the changes. Without a context, a subscriber's calls run on
/// the thread pool one after another. A removed subscriber gets no call still in flight.
/// </summary>
internal sealed class StateSubscribers<TArgs>(object sender)
{
    private readonly Lock _lock = new();
    private readonly List<Subscriber> _subscribers = [];

    /// <summary>Adds a subscriber and queues its first call with <paramref name="initial"/>.</summary>
    public void Add(EventHandler<TArgs>? handler, TArgs initial)
    {
        if (handler is null)
            return;
        var subscriber = new Subscriber(handler, SynchronizationContext.Current, sender);
        lock (_lock)
            _subscribers.Add(subscriber);
        subscriber.Deliver(initial);
    }

    public void Remove(EventHandler<TArgs>? handler)
    {
        lock (_lock)
        {
            var index = _subscribers.FindLastIndex(s => s.Handler == handler);
            if (index < 0)
                return;
            _subscribers[index].Removed = true;
            _subscribers.RemoveAt(index);
        }
    }

    public void Raise(TArgs args)
    {
        Subscriber[] snapshot;
        lock (_lock)
            snapshot = [.. _subscribers];
        foreach (var subscriber in snapshot)
            subscriber.Deliver(args);
    }

    private sealed class Subscriber(EventHandler<TArgs> handler, SynchronizationContext? context, object sender)
    {
        private readonly Queue<TArgs> _pending = new();
        private bool _draining;

        public EventHandler<TArgs> Handler { get; } = handler;

        public volatile bool Removed;

        public void Deliver(TArgs args, bool requeueOnly = false)
        {
            if (context is not null)
            {
                context.Post(_ => Invoke(args), null);
                return;
            }

            lock (_pending)
            {
                if (!requeueOnly)
                    _pending.Enqueue(args);
                if (_draining)
                    return;
                _draining = true;
            }
            ThreadPool.UnsafeQueueUserWorkItem(_ => Drain(), null);
        }

        private void Drain()
        {
            while (true)
            {
                TArgs next;
                lock (_pending)
                {
                    if (!_pending.TryDequeue(out next!))
                    {
                        _draining = false;
                        return;
                    }
                }
                try
                {
                    Invoke(next);
                }
                catch
                {
                    // the handler's failure is its own; later changes still reach it
                    lock (_pending)
                        _draining = false;
                    if (_pending.Count > 0)
                        Deliver(default!, requeueOnly: true);
                    throw;
                }
            }
        }

        private void Invoke(TArgs args)
        {
            if (!Removed)
                Handler(sender, args);
        }
    }
}
