namespace Orvane.Reactive;

/// <summary>
/// A read-only value derived from another through a transform. It holds no value of its own:
/// reading recomputes, and each subscription builds its own mapped chain.
/// </summary>
public sealed class MappedReadableData<TP, T> : IReadableData<T>
{
    private readonly IReadableData<TP> _parent;
    private readonly Func<TP, T> _transform;

    public MappedReadableData(IReadableData<TP> parent, Func<TP, T> transform)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(transform);
        _parent = parent;
        _transform = transform;
    }

    /// <summary>The transform applied to the parent's current value, computed on every read.</summary>
    public T Value => _transform(_parent.Value);

    public Subscription Subscribe(IObservable<T>.ChangedCallback callback) => _parent.Map(_transform).Subscribe(callback);
}
