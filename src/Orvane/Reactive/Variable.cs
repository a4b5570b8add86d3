namespace Orvane.Reactive;

/// <summary>
/// A value holder that tells its subscribers about every assignment, with no equality test.
/// Subscribing calls back at once with the current value.
/// </summary>
/// <remarks>
/// An assignment notifies the subscribers present when it began, in subscription order;
/// a subscription terminated during that pass is skipped. An assignment made from inside a
/// callback runs its own pass at once, so later subscribers of the outer pass then receive the
/// newer value before the older one: do not assign a variable from its own subscribers.
/// Assigning and notifying allocate nothing.
/// </remarks>
public sealed class Variable<T> : IReadableData<T>
{
    private T _value;
    private SnapshotList<VariableSubscription<T>> _subscriptions;

    /// <summary>Creates a variable holding <paramref name="initialValue"/>.</summary>
    public Variable(T initialValue) => _value = initialValue;

    /// <summary>The current value; assigning it notifies every active subscriber.</summary>
    public T Value
    {
        get => _value;
        set
        {
            _value = value;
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
    }

    /// <summary>The number of registered subscriptions.</summary>
    internal int SubscriberCount => _subscriptions.Count;

    /// <summary>
    /// Calls <paramref name="callback"/> with the current value, then registers it for every
    /// later assignment. When that first call throws, nothing is registered.
    /// </summary>
    public Subscription Subscribe(IObservable<T>.ChangedCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        callback(_value);
        var subscription = new VariableSubscription<T>(this, callback);
        _subscriptions.Add(subscription);
        return subscription;
    }

    internal void Remove(VariableSubscription<T> subscription) => _subscriptions.Remove(subscription);
}
