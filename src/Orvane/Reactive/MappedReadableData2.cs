namespace Orvane.Reactive;

/// <summary>
/// A read-only value derived from two others through a transform; delivers once both parents
/// have delivered, then on every value of either. Reading recomputes.
/// </summary>
public sealed class MappedReadableData2<TA, TB, T> : IReadableData<T>
{
    private readonly IReadableData<TA> _parentA;
    private readonly IReadableData<TB> _parentB;
    private readonly Func<TA, TB, T> _transform;

    public MappedReadableData2(IReadableData<TA> parentA, IReadableData<TB> parentB, Func<TA, TB, T> transform)
    {
        ArgumentNullException.ThrowIfNull(parentA);
        ArgumentNullException.ThrowIfNull(parentB);
        ArgumentNullException.ThrowIfNull(transform);
        _parentA = parentA;
        _parentB = parentB;
        _transform = transform;
    }

    /// <summary>The transform applied to both parents' current values, computed on every read.</summary>
    public T Value => _transform(_parentA.Value, _parentB.Value);

    public Subscription Subscribe(IObservable<T>.ChangedCallback callback)
    {
        var transform = _transform;
        return _parentA.CombineLatest(_parentB).Map(pair => transform(pair.Item1, pair.Item2)).Subscribe(callback);
    }
}
