namespace Orvane.Reactive;

/// <summary>Subscribing to a signal with a callback that takes no value.</summary>
public static class VoidSubscribeExtension
{
    /// <summary>A callback that takes nothing.</summary>
    public delegate void VoidCallback();

    /// <summary>Subscribes <paramref name="callback"/>, ignoring the values; returns the source's subscription.</summary>
    public static Subscription Subscribe<T>(this IObservable<T> parent, VoidCallback callback)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(callback);
        return parent.Subscribe(_ => callback());
    }
}
