namespace Orvane.Reactive;

/// <summary>Something that can be subscribed to. Deliveries are synchronous, on the main thread.</summary>
public interface IObservable<T>
{
    /// <summary>The subscriber's callback.</summary>
    delegate void ChangedCallback(T val);

    /// <summary>
    /// Subscribes <paramref name="callback"/>. A source with a current value calls it at once
    /// with that value, before returning.
    /// </summary>
    Subscription Subscribe(ChangedCallback callback);
}
