namespace Orvane.Reactive;

/// <summary>Sources made out of nothing.</summary>
public static partial class Observable
{
    /// <summary>A source that never delivers.</summary>
    public static IObservable<T> Never<T>() => new NeverObservable<T>();
}

internal sealed class NeverObservable<T> : IObservable<T>
{
    public Subscription Subscribe(IObservable<T>.ChangedCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return new NullSubscription();
    }
}
