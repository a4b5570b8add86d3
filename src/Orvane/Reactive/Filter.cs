namespace Orvane.Reactive;

public static partial class ObservableExtensions
{
    /// <summary>
    /// Passes only the values for which <paramref name="predicate"/> holds. The subscription
    /// returned is the source's own, so a paused variable source tests only its latest value on resume.
    /// </summary>
    public static IObservable<T> Filter<T>(this IObservable<T> parent, Func<T, bool> predicate)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(predicate);
        return new FilteringObservable<T>(parent, predicate);
    }
}

internal sealed class FilteringObservable<T>(IObservable<T> parent, Func<T, bool> predicate) : IObservable<T>
{
    private readonly IObservable<T> _parent = parent;
    private readonly Func<T, bool> _predicate = predicate;

    public Subscription Subscribe(IObservable<T>.ChangedCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var predicate = _predicate;
        return _parent.Subscribe(value =>
        {
            if (predicate(value))
            {
                callback(value);
            }
        });
    }
}
