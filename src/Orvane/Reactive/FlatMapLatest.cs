namespace Orvane.Reactive;

public static partial class ObservableExtensions
{
    /// <summary>
    /// Follows the inner source that the latest value of <paramref name="parent"/> points to:
    /// every parent value (also an equal one) ends the previous inner subscription and subscribes
    /// the new inner source. The returned group holds the parent and the current inner subscription.
    /// </summary>
    public static IObservable<TK> FlatMapLatest<T, TK>(this IObservable<T> parent, Func<T, IObservable<TK>> transform)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(transform);
        return new FlatMappingLatestObservable<T, TK>(parent, transform);
    }
}

internal sealed class FlatMappingLatestObservable<T, TK>(IObservable<T> parent, Func<T, IObservable<TK>> transform)
    : IObservable<TK>
{
    private readonly IObservable<T> _parent = parent;
    private readonly Func<T, IObservable<TK>> _transform = transform;

    public Subscription Subscribe(IObservable<TK>.ChangedCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var step = new SwitchStep(_transform, callback);
        step.SubscriptionGroup.Add(_parent.Subscribe(step.OnParentValue));
        return step.SubscriptionGroup;
    }

    private sealed class SwitchStep(Func<T, IObservable<TK>> transform, IObservable<TK>.ChangedCallback callback)
    {
        private readonly Func<T, IObservable<TK>> _transform = transform;
        private readonly IObservable<TK>.ChangedCallback _callback = callback;
        private Subscription? _latestSubscription;
        private int _switches;

        public SubscriptionGroup SubscriptionGroup { get; } = new();

        public void OnParentValue(T value)
        {
            // Built first, so a throwing transform leaves the current inner source in place.
            var inner = _transform(value) ?? throw new InvalidOperationException("FlatMapLatest: the transform returned no source.");
            var switchNumber = ++_switches;
            if (_latestSubscription is not null)
            {
                SubscriptionGroup.RemoveAndTerminate(_latestSubscription);
                _latestSubscription = null;
            }

            // A delivery made while subscribing may switch again; from then on this source is stale.
            var subscription = inner.Subscribe(v =>
            {
                if (switchNumber == _switches)
                {
                    _callback(v);
                }
            });
            if (switchNumber != _switches)
            {
                subscription.Terminate();
                return;
            }

            _latestSubscription = subscription;
            SubscriptionGroup.Add(subscription);
        }
    }
}
