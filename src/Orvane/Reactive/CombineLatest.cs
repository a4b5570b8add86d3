/*
 * Joins two, three or four observables into one that delivers tuples. The extension methods just
 * check and wrap their sources; nothing is subscribed until Subscribe is called on the result.
 * That call creates a State private to the subscriber, whose handlers store the incoming value,
 * mark its source as seen and then try to deliver. The three classes repeat one pattern, so a
 * change to one normally belongs in the others too.
 */
namespace Orvane.Reactive;

public static partial class ObservableExtensions
{
    /// <summary>
    /// The tuple of the latest values of the sources, delivered once every source has delivered
    /// and then on every value of any source, with no removal of repeats. The sources are
    /// subscribed in order; the returned group holds their subscriptions in that order. When the
    /// callback throws during <c>Subscribe</c>, the sources subscribed so far are let go again.
    /// </summary>
    public static IObservable<(TA, TB)> CombineLatest<TA, TB>(this IObservable<TA> first, IObservable<TB> second)
    {
        ArgumentNullException.ThrowIfNull(first);
        ArgumentNullException.ThrowIfNull(second);
        return new CombineLatest2Observable<TA, TB>(first, second);
    }

    /// <inheritdoc cref="CombineLatest{TA, TB}(IObservable{TA}, IObservable{TB})"/>
    public static IObservable<(TA, TB, TC)> CombineLatest<TA, TB, TC>(
        this IObservable<TA> first, IObservable<TB> second, IObservable<TC> third)
    {
        ArgumentNullException.ThrowIfNull(first);
        ArgumentNullException.ThrowIfNull(second);
        ArgumentNullException.ThrowIfNull(third);
        return new CombineLatest3Observable<TA, TB, TC>(first, second, third);
    }

    /// <inheritdoc cref="CombineLatest{TA, TB}(IObservable{TA}, IObservable{TB})"/>
    public static IObservable<(TA, TB, TC, TD)> CombineLatest<TA, TB, TC, TD>(
        this IObservable<TA> first, IObservable<TB> second, IObservable<TC> third, IObservable<TD> fourth)
    {
        ArgumentNullException.ThrowIfNull(first);
        ArgumentNullException.ThrowIfNull(second);
        ArgumentNullException.ThrowIfNull(third);
        ArgumentNullException.ThrowIfNull(fourth);
        return new CombineLatest4Observable<TA, TB, TC, TD>(first, second, third, fourth);
    }
}

/// <summary>
/// For example, if the first source delivers 1, nothing goes out; when the second delivers "x" the
/// callback gets (1, "x"), and a later 2 from the first gives (2, "x").
/// </summary>
internal sealed class CombineLatest2Observable<TA, TB>(IObservable<TA> first, IObservable<TB> second)
    : IObservable<(TA, TB)>
{
    private readonly IObservable<TA> _first = first;
    private readonly IObservable<TB> _second = second;

    public Subscription Subscribe(IObservable<(TA, TB)>.ChangedCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        // A new state per call keeps subscribers independent: a later one starts with no values
        // seen.
        var state = new State(callback);
        try
        {
            // A source that delivers while being subscribed has its value stored here; the first
            // tuple can then go out during the next line, before the caller holds the returned
            // subscription.
            _first.Subscribe(state.OnA).AddTo(state.Group);
            _second.Subscribe(state.OnB).AddTo(state.Group);
        }
        catch
        {
            // a failed first tuple must not leave the earlier sources holding the callback
            state.Group.Terminate();
            // The caller gets the exception instead of a group and could not release the sources
            // itself.
            throw;
        }

        return state.Group;
    }

    /// <summary>
    /// Kept alive by the handlers the sources hold, and shared by them.
    /// </summary>
    private sealed class State(IObservable<(TA, TB)>.ChangedCallback callback)
    {
        private readonly IObservable<(TA, TB)>.ChangedCallback _callback = callback;
        /// <summary>
        /// Separate flags are needed because null, 0 or false can be a real value, so the stored
        /// value can't show whether its source has delivered.
        /// </summary>
        private bool _aAssigned;
        private bool _bAssigned;
        private TA _valueA = default!;
        private TB _valueB = default!;

        public SubscriptionGroup Group { get; } = new();

        public void OnA(TA value)
        {
            // Stored before Combine runs, so the tuple contains the value that caused it.
            _valueA = value;
            _aAssigned = true;
            Combine();
        }

        public void OnB(TB value)
        {
            _valueB = value;
            _bAssigned = true;
            Combine();
        }

        private void Combine()
        {
            if (_aAssigned && _bAssigned)
            {
                // An exception from the callback travels back through OnA or OnB to the source
                // that was delivering; the stored value and flag remain.
                _callback((_valueA, _valueB));
            }
        }
    }
}

/// <summary>
/// If all three sources deliver once while being subscribed, just one tuple results, during the
/// third subscription; the first two deliveries only fill the state.
/// </summary>
internal sealed class CombineLatest3Observable<TA, TB, TC>(IObservable<TA> first, IObservable<TB> second, IObservable<TC> third)
    : IObservable<(TA, TB, TC)>
{
    private readonly IObservable<TA> _first = first;
    private readonly IObservable<TB> _second = second;
    private readonly IObservable<TC> _third = third;

    public Subscription Subscribe(IObservable<(TA, TB, TC)>.ChangedCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var state = new State(callback);
        try
        {
            _first.Subscribe(state.OnA).AddTo(state.Group);
            _second.Subscribe(state.OnB).AddTo(state.Group);
            // Subscribed last, so when the earlier sources have already delivered, a value
            // arriving here completes the first tuple.
            _third.Subscribe(state.OnC).AddTo(state.Group);
        }
        catch
        {
            // a failed first tuple must not leave the earlier sources holding the callback
            state.Group.Terminate();
            throw;
        }

        return state.Group;
    }

    private sealed class State(IObservable<(TA, TB, TC)>.ChangedCallback callback)
    {
        private readonly IObservable<(TA, TB, TC)>.ChangedCallback _callback = callback;
        /// <summary>
        /// The flags go from false to true and are not reset, so after the first tuple a single new
        /// value is enough for another.
        /// </summary>
        private bool _aAssigned;
        private bool _bAssigned;
        private bool _cAssigned;
        private TA _valueA = default!;
        private TB _valueB = default!;
        private TC _valueC = default!;

        public SubscriptionGroup Group { get; } = new();

        public void OnA(TA value)
        {
            _valueA = value;
            _aAssigned = true;
            Combine();
        }

        public void OnB(TB value)
        {
            _valueB = value;
            _bAssigned = true;
            Combine();
        }

        public void OnC(TC value)
        {
            _valueC = value;
            _cAssigned = true;
            Combine();
        }

        private void Combine()
        {
            // With A and B seen but not C, further values of A overwrite the stored one, and those
            // in between are not delivered.
            if (_aAssigned && _bAssigned && _cAssigned)
            {
                _callback((_valueA, _valueB, _valueC));
            }
        }
    }
}

/// <summary>
/// Values aren't paired by position: if the first source delivers twice after all four are seen,
/// two tuples go out that differ only in their first item.
/// </summary>
internal sealed class CombineLatest4Observable<TA, TB, TC, TD>(
    IObservable<TA> first, IObservable<TB> second, IObservable<TC> third, IObservable<TD> fourth)
    : IObservable<(TA, TB, TC, TD)>
{
    private readonly IObservable<TA> _first = first;
    private readonly IObservable<TB> _second = second;
    private readonly IObservable<TC> _third = third;
    private readonly IObservable<TD> _fourth = fourth;

    public Subscription Subscribe(IObservable<(TA, TB, TC, TD)>.ChangedCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var state = new State(callback);
        // Covers all four subscriptions: if the third fails, the group already holds the first two
        // and lets go of them.
        try
        {
            _first.Subscribe(state.OnA).AddTo(state.Group);
            _second.Subscribe(state.OnB).AddTo(state.Group);
            _third.Subscribe(state.OnC).AddTo(state.Group);
            _fourth.Subscribe(state.OnD).AddTo(state.Group);
        }
        catch
        {
            // a failed first tuple must not leave the earlier sources holding the callback
            state.Group.Terminate();
            throw;
        }

        // One handle for the caller: ending the group ends all four source subscriptions.
        return state.Group;
    }

    private sealed class State(IObservable<(TA, TB, TC, TD)>.ChangedCallback callback)
    {
        private readonly IObservable<(TA, TB, TC, TD)>.ChangedCallback _callback = callback;
        /// <summary>
        /// A source that never delivers keeps its flag false and so holds back all tuples.
        /// </summary>
        private bool _aAssigned;
        private bool _bAssigned;
        private bool _cAssigned;
        private bool _dAssigned;
        private TA _valueA = default!;
        private TB _valueB = default!;
        private TC _valueC = default!;
        private TD _valueD = default!;

        public SubscriptionGroup Group { get; } = new();

        public void OnA(TA value)
        {
            _valueA = value;
            _aAssigned = true;
            Combine();
        }

        public void OnB(TB value)
        {
            _valueB = value;
            _bAssigned = true;
            Combine();
        }

        public void OnC(TC value)
        {
            _valueC = value;
            _cAssigned = true;
            Combine();
        }

        public void OnD(TD value)
        {
            // Follows the same order as the other handlers: value, flag, then Combine. With the
            // flag set after Combine, the first complete set would be missed.
            _valueD = value;
            _dAssigned = true;
            Combine();
        }

        private void Combine()
        {
            if (_aAssigned && _bAssigned && _cAssigned && _dAssigned)
            {
                // Runs inside the delivering source's own call, with no queue between, so a slow
                // callback holds up that source.
                _callback((_valueA, _valueB, _valueC, _valueD));
            }
        }
    }
}
