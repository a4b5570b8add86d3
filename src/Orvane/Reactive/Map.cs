namespace Orvane.Reactive;

/// <summary>
/// Operators over observables. All are cold: each <c>Subscribe</c> subscribes anew to the
/// sources and keeps state of its own; values travel synchronously from source to subscriber.
/// </summary>
public static partial class ObservableExtensions
{
    /// <summary>
    /// Passes each value of <paramref name="parent"/> through <paramref name="transform"/>.
    /// The subscription returned is the source's own.
    /// </summary>
    public static IObservable<TK> Map<T, TK>(this IObservable<T> parent, Func<T, TK> transform)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(transform);
        return new MappingObservable<T, TK>(parent, transform);
    }
}

internal sealed class MappingObservable<T, TK>(IObservable<T> parent, Func<T, TK> transform) : IObservable<TK>
{
    private readonly IObservable<T> _parent = parent;
    private readonly Func<T, TK> _transform = transform;

    public Subscription Subscribe(IObservable<TK>.ChangedCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var transform = _transform;
        return _parent.Subscribe(value => callback(transform(value)));
    }
}
