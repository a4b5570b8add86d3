namespace Orvane.Reactive;

public static partial class Observable
{
    /// <summary>A fixed value offered through the same interface as a changing one: every subscriber gets it once, at once.</summary>
    public static IObservable<T> Just<T>(T val) => new JustObservable<T>(val);
}

internal sealed class JustObservable<T>(T value) : IObservable<T>
{
    private readonly T _value = value;

    public Subscription Subscribe(IObservable<T>.ChangedCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        callback(_value);
        return new NullSubscription();
    }
}
