/*
 * Pins down when combined sources deliver, in what order, and how their subscriptions end. Tuples
 * are written to an event log under a label, and Take returns what was logged since the previous
 * Take, so each assertion covers only the steps just before it. A Variable delivers its value on
 * subscribing and a PublishSubject only on Emit, and the mix of the two decides when the first
 * tuple can come.
 */
namespace Orvane.Tests.Reactive;

using Orvane.Reactive;

public class CombineLatestTests
{
    private readonly EventLog _log = new();

    [Fact]
    public void Two_variables_deliver_once_during_subscribe_then_on_every_assignment()
    {
        var first = new Variable<int>(1);
        var second = new Variable<int>(10);

        _log.Subscribe(first.CombineLatest(second), "c");
        Assert.Equal(["c:(1, 10)"], _log.Take());

        first.Value = 2;
        // Assigning the value it already holds still delivers, hence two equal tuples: there is no
        // check for change.
        second.Value = 10;
        Assert.Equal(["c:(2, 10)", "c:(2, 10)"], _log.Take());
    }

    [Fact]
    public void A_subject_holds_back_the_first_tuple_and_only_its_latest_value_counts()
    {
        var subject = new PublishSubject<string>();
        var variable = new Variable<int>(7);

        _log.Subscribe(subject.CombineLatest(variable), "c");
        Assert.Empty(_log.Take());

        subject.Emit("x");
        variable.Value = 8;
        variable.Value = 9;
        Assert.Equal(["c:(x, 7)", "c:(x, 8)", "c:(x, 9)"], _log.Take());

        var late = new PublishSubject<int>();
        _log.Subscribe(late.CombineLatest(variable), "d");
        late.Emit(1);
        late.Emit(2);
        Assert.Equal(["d:(1, 9)", "d:(2, 9)"], _log.Take());

        var lateFirst = new PublishSubject<int>();
        var other = new PublishSubject<int>();
        _log.Subscribe(lateFirst.CombineLatest(other), "e");
        // The 1 is overwritten by the 2 before the other source has delivered, so the first tuple
        // is (2, 3) and the 1 is never seen.
        lateFirst.Emit(1);
        lateFirst.Emit(2);
        other.Emit(3);
        Assert.Equal(["e:(2, 3)"], _log.Take());
    }

    [Fact]
    public void Resume_delivers_in_source_order_with_what_was_seen_before_the_pause()
    {
        var first = new Variable<int>(1);
        var second = new Variable<int>(10);
        var group = _log.Subscribe(first.CombineLatest(second), "c");
        _log.Take();

        group.Pause();
        first.Value = 2;
        second.Value = 20;
        // Resuming delivers source by source. The first brings 2 while the second is still
        // remembered as 10, giving (2, 10); then 20 arrives and gives (2, 20).
        group.Resume();

        Assert.Equal(["c:(2, 10)", "c:(2, 20)"], _log.Take());
    }

    [Fact]
    public void Terminating_the_group_ends_every_source_subscription()
    {
        var first = new Variable<int>(1);
        var second = new PublishSubject<int>();
        var group = _log.Subscribe(first.CombineLatest(second), "c");

        group.Terminate();
        first.Value = 2;
        second.Emit(3);

        Assert.Empty(_log.Take());
        // The counts show that the sources were really let go, not merely that their values were
        // ignored.
        Assert.Equal(0, first.SubscriberCount);
        Assert.Equal(0, second.SubscriberCount);
    }

    [Fact]
    public void Three_and_four_sources_deliver_only_after_the_last_has_delivered()
    {
        var a = new Variable<int>(1);
        var b = new Variable<string>("b");
        var c = new Variable<bool>(true);
        var d = new PublishSubject<double>();

        _log.Subscribe(a.CombineLatest(b, c), "three");
        _log.Subscribe(a.CombineLatest(b, c, d), "four");
        Assert.Equal(["three:(1, b, True)"], _log.Take());

        // Only the triple reports this change, since the fourth source has not delivered yet. Its
        // first emit then completes the four with the current False.
        c.Value = false;
        d.Emit(0.5);
        a.Value = 2;
        Assert.Equal(["three:(1, b, False)", "four:(1, b, False, 0.5)", "three:(2, b, False)", "four:(2, b, False, 0.5)"], _log.Take());
    }

    [Fact]
    public void Sources_are_subscribed_in_order_and_each_subscription_keeps_its_own_latest_values()
    {
        var order = new List<string>();
        var first = new OrderProbe<int>(order, "first", new Variable<int>(1));
        var second = new OrderProbe<int>(order, "second", new Variable<int>(2));
        var combined = first.CombineLatest(second);

        _log.Subscribe(combined, "x");
        _log.Subscribe(combined, "y");

        // Combining alone subscribes to nothing. Each Subscribe goes through both sources again,
        // first before second.
        Assert.Equal(["first", "second", "first", "second"], order);
        Assert.Equal(["x:(1, 2)", "y:(1, 2)"], _log.Take());
    }

    /// <summary>
    /// Passes subscriptions on to the inner source and notes its name first, which makes the order
    /// of subscribing visible.
    /// </summary>
    private sealed class OrderProbe<T>(List<string> order, string name, IObservable<T> inner) : IObservable<T>
    {
        public Subscription Subscribe(IObservable<T>.ChangedCallback callback)
        {
            order.Add(name);
            return inner.Subscribe(callback);
        }
    }

    [Theory]
    [InlineData("two")]
    [InlineData("three")]
    [InlineData("four")]
    [InlineData("mapped pair")]
    public void A_throw_during_the_first_tuple_fails_subscribe_and_leaves_no_source_subscribed(string shape)
    {
        var sources = new[] { new Variable<int>(1), new Variable<int>(2), new Variable<int>(3), new Variable<int>(4) };
        var calls = 0;
        // Generic because each shape delivers a different type: tuples of two, three or four, or
        // the mapped sum.
        void Fail<T>(T value)
        {
            calls++;
            throw new InvalidOperationException("callback failed");
        }

        // Variables deliver while being subscribed, so the first tuple, and with it the throw,
        // comes inside Subscribe and must reach its caller.
        Assert.Throws<InvalidOperationException>(() => shape switch
        {
            "two" => sources[0].CombineLatest(sources[1]).Subscribe(Fail),
            "three" => sources[0].CombineLatest(sources[1], sources[2]).Subscribe(Fail),
            "four" => sources[0].CombineLatest(sources[1], sources[2], sources[3]).Subscribe(Fail),
            _ => new MappedReadableData2<int, int, int>(sources[0], sources[1], (a, b) => a + b).Subscribe(Fail),
        });

        Assert.Equal(1, calls);
        // Subscribe failed without returning anything to terminate, so it must itself undo the
        // source subscriptions it had made.
        Assert.All(sources, s => Assert.Equal(0, s.SubscriberCount));
        // A new value after the failure must not reach the callback, so the count stays at one.
        sources[0].Value = 5;
        Assert.Equal(1, calls);
    }
}
