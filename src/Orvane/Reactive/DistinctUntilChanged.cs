namespace Orvane.Reactive;

public static partial class ObservableExtensions
{
    /// <summary>
    /// Passes the first value, then only values unequal (default equality) to the last value
    /// passed to the same subscriber. The subscription returned is the source's own.
    /// </summary>
    public static IObservable<T> DistinctUntilChanged<T>(this IObservable<T> parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        return new DistinctObservable<T>(parent);
    }
}

internal sealed class DistinctObservable<T>(IObservable<T> parent) : IObservable<T>
{
    private readonly IObservable<T> _parent = parent;

    public Subscription Subscribe(IObservable<T>.ChangedCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return _parent.Subscribe(new DistinctStep(callback).OnValue);
    }

    private sealed class DistinctStep(IObservable<T>.ChangedCallback callback)
    {
        private readonly IObservable<T>.ChangedCallback _callback = callback;
        private bool _previousAssigned;
        private T _previousValue = default!;

        public void OnValue(T value)
        {
            if (_previousAssigned && EqualityComparer<T>.Default.Equals(value, _previousValue))
            {
                return;
            }

            _previousValue = value;
            _previousAssigned = true;
            _callback(value);
        }
    }
}
