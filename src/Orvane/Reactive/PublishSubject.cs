namespace Orvane.Reactive;

/// <summary>
/// An event source without a current value: what is emitted reaches the subscribers active at
/// that moment and is not kept. <c>PublishSubject&lt;VoidObject&gt;</c> is a bare signal.
/// </summary>
/// <remarks>
/// An emission serves the subscribers present when it began, in subscription order, and skips
/// those terminated meanwhile; callbacks may subscribe, terminate and emit again. Emitting
/// allocates nothing.
/// </remarks>
public sealed class PublishSubject<T> : IObservable<T>
{
    private SnapshotList<PublishSubjectSubscription<T>> _subscriptions;

    /// <summary>The number of registered subscriptions.</summary>
    internal int SubscriberCount => _subscriptions.Count;

    /// <summary>Delivers <paramref name="value"/> to every active subscriber.</summary>
    public void Emit(T value)
    {
        var subscriptions = _subscriptions.BeginWalk();
        try
        {
            foreach (var subscription in subscriptions)
            {
                subscription.OnVariableChanged(value);
            }
        }
        finally
        {
            _subscriptions.EndWalk();
        }
    }

    /// <summary>Registers <paramref name="callback"/> for later emissions; nothing is delivered now.</summary>
    public Subscription Subscribe(IObservable<T>.ChangedCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var subscription = new PublishSubjectSubscription<T>(this, callback);
        _subscriptions.Add(subscription);
        return subscription;
    }

    internal void Remove(PublishSubjectSubscription<T> subscription) => _subscriptions.Remove(subscription);
}
