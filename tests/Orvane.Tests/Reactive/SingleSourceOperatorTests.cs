/*
 * Covers the sources Just and Never and the operators that work on one source: Map, Filter,
 * DistinctUntilChanged and FlatMapLatest. Variables serve where a current value or a catch-up
 * after a pause matters, and publish subjects where nothing should arrive on subscribing. Besides
 * the logged order, SubscriberCount on the source shows whether an operator has let go of
 * subscriptions it no longer needs.
 */
namespace Orvane.Tests.Reactive;

using Orvane.Reactive;

public class SingleSourceOperatorTests
{
    private readonly EventLog _log = new();

    [Fact]
    public void Just_delivers_once_per_subscribe_and_its_subscription_does_nothing()
    {
        var just = Observable.Just("v");

        var first = _log.Subscribe(just, "a");
        first.Pause();
        first.Resume();
        first.Terminate();
        _log.Subscribe(just, "b");

        // Ending a's subscription leaves the source usable, so b still gets the value.
        Assert.Equal(["a:v", "b:v"], _log.Take());
    }

    [Fact]
    public void Never_never_calls_back()
    {
        var subscription = _log.Subscribe(Observable.Never<int>(), "a");
        subscription.Resume();

        Assert.Empty(_log.Take());
    }

    [Fact]
    public void Map_transforms_the_current_value_and_every_assignment_including_equal_results()
    {
        var variable = new Variable<int>(1);
        var calls = 0;
        var mapped = variable.Map(v =>
        {
            calls++;
            return v % 2 == 0 ? "even" : "odd";
        });

        _log.Subscribe(mapped, "a");
        _log.Subscribe(mapped, "b");
        variable.Value = 3;

        Assert.Equal(["a:odd", "b:odd", "a:odd", "b:odd"], _log.Take());
        // Two subscribers times two values: each subscription runs the mapping itself and no
        // result is shared.
        Assert.Equal(4, calls);
    }

    [Fact]
    public void Map_hands_out_the_source_subscription_so_a_pause_holds_back_the_variable()
    {
        var variable = new Variable<int>(1);
        var subscription = _log.Subscribe(variable.Map(v => v * 10), "a");

        subscription.Pause();
        variable.Value = 2;
        variable.Value = 3;
        subscription.Resume();
        subscription.Terminate();
        variable.Value = 4;

        // The pause takes effect at the variable, which keeps only its latest value, so 2 is never
        // delivered and 3 arrives as 30 on resume.
        Assert.Equal(["a:10", "a:30"], _log.Take());
        Assert.Equal(0, variable.SubscriberCount);
    }

    [Fact]
    public void Filter_tests_the_current_value_and_only_the_latest_on_resume()
    {
        var variable = new Variable<int>(1);
        var subscription = _log.Subscribe(variable.Filter(v => v % 2 == 0), "even");
        variable.Value = 2;
        variable.Value = 3;

        subscription.Pause();
        variable.Value = 4;
        variable.Value = 5;
        subscription.Resume();
        variable.Value = 6;

        // The 4 would have passed the filter, but on resume only the latest value, 5, is tested,
        // and it is rejected. Nothing is delivered until 6.
        Assert.Equal(["even:2", "even:6"], _log.Take());
    }

    [Fact]
    public void DistinctUntilChanged_passes_the_first_value_then_only_changes()
    {
        var variable = new Variable<int>(1);
        _log.Subscribe(variable.DistinctUntilChanged(), "a");

        variable.Value = 1;
        variable.Value = 2;
        variable.Value = 2;
        variable.Value = 1;

        Assert.Equal(["a:1", "a:2", "a:1"], _log.Take());
    }

    [Fact]
    public void DistinctUntilChanged_delivers_a_default_first_value_and_keeps_a_memory_per_subscriber()
    {
        var subject = new PublishSubject<bool>();
        var distinct = subject.DistinctUntilChanged();
        _log.Subscribe(distinct, "a");
        subject.Emit(false);
        subject.Emit(true);
        // Joins after a has seen True, so the next True is a repeat for a but a first value for b.
        _log.Subscribe(distinct, "b");

        subject.Emit(true);
        subject.Emit(false);

        // The leading a:False shows that a first value equal to the type's default is not taken
        // for a repeat.
        Assert.Equal(["a:False", "a:True", "b:True", "a:False", "b:False"], _log.Take());
    }

    [Fact]
    public void DistinctUntilChanged_compares_tuples_item_by_item()
    {
        var subject = new PublishSubject<(int, string)>();
        _log.Subscribe(subject.DistinctUntilChanged(), "a");

        subject.Emit((1, "x"));
        subject.Emit((1, "x"));
        subject.Emit((1, "y"));

        Assert.Equal(["a:(1, x)", "a:(1, y)"], _log.Take());
    }

    [Fact]
    public void FlatMapLatest_follows_the_latest_inner_source_and_drops_the_old_one()
    {
        var inner = new Dictionary<string, Variable<int>> { ["a"] = new(1), ["b"] = new(2) };
        var key = new Variable<string>("a");

        _log.Subscribe(key.FlatMapLatest(k => inner[k]), "v");
        inner["a"].Value = 11;
        key.Value = "b";
        inner["a"].Value = 12;
        inner["b"].Value = 21;
        // An equal key still counts as a switch: the inner variable is subscribed afresh and
        // delivers its current 21 again, which is the second v:21.
        key.Value = "b";

        Assert.Equal(["v:1", "v:11", "v:2", "v:21", "v:21"], _log.Take());
        // The switch ended the subscription to the old inner variable, which is why its 12 was not
        // logged.
        Assert.Equal(0, inner["a"].SubscriberCount);
        Assert.Equal(1, inner["b"].SubscriberCount);
    }

    [Fact]
    public void FlatMapLatest_group_holds_the_inner_before_the_parent_and_terminating_it_ends_both()
    {
        var inner = new Variable<int>(5);
        var key = new Variable<int>(0);
        // The cast relies on FlatMapLatest handing out a group, which lets the test look at the
        // member count.
        var group = (SubscriptionGroup)_log.Subscribe(key.FlatMapLatest(_ => inner), "v");

        group.Pause();
        key.Value = 1;
        inner.Value = 6;
        group.Resume();
        // On resume the inner subscription goes first and delivers the held 6. The parent then
        // delivers key 1, which subscribes to the inner variable again and brings a second 6. With
        // the parent first, the old inner would be replaced before it could deliver.
        Assert.Equal(["v:5", "v:6", "v:6"], _log.Take());
        // The new inner subscription replaced the old one, so repeated switches do not make the
        // group grow.
        Assert.Equal(2, group.Count);

        group.Terminate();
        key.Value = 2;
        inner.Value = 7;
        Assert.Empty(_log.Take());
        Assert.Equal(0, key.SubscriberCount);
        Assert.Equal(0, inner.SubscriberCount);
    }

    [Fact]
    public void FlatMapLatest_keeps_the_current_inner_source_when_the_transform_throws()
    {
        var inner = new PublishSubject<int>();
        var key = new PublishSubject<int>();
        _log.Subscribe(key.FlatMapLatest(k => k < 0 ? throw new InvalidOperationException() : inner), "v");
        key.Emit(1);

        // The transform fails before the old inner subscription is given up, so the 3 emitted next
        // still arrives.
        Assert.Throws<InvalidOperationException>(() => key.Emit(-1));
        inner.Emit(3);

        Assert.Equal(["v:3"], _log.Take());
    }

    [Fact]
    public void FlatMapLatest_switching_from_inside_the_old_inner_source_stops_it_at_once()
    {
        var key = new Variable<int>(0);
        var first = new Variable<int>(0);
        var second = new Variable<int>(100);
        _log.Subscribe(key.FlatMapLatest(k => k == 0 ? first : second), "v");
        // Registered after the operator's own subscription to first, so v:1 is logged before this
        // callback switches the key.
        first.Subscribe(v =>
        {
            if (v == 1)
            {
                key.Value = 1;
            }
        });
        _log.Subscribe(first, "after");
        _log.Take();

        first.Value = 1;

        // The switch happens in the middle of first's pass: v moves to second and gets 100 at
        // once, and the pass then goes on to serve "after".
        Assert.Equal(["v:1", "v:100", "after:1"], _log.Take());
    }

    [Fact]
    public void FlatMapLatest_switching_from_inside_the_new_inner_sources_first_delivery_keeps_only_the_latest()
    {
        var key = new Variable<int>(0);
        var inner = new[] { new Variable<int>(10), new Variable<int>(20), new Variable<int>(30) };
        var record = _log.Recorder<int>("v");
        key.FlatMapLatest(k => inner[k]).Subscribe(v =>
        {
            record(v);
            // A variable delivers inside Subscribe, so the key moves to 2 while the subscription
            // to inner[1] is still being made. The operator must drop that subscription once it
            // has it, or the later 21 would be logged too.
            if (v == 20)
            {
                key.Value = 2;
            }
        });

        key.Value = 1;
        inner[1].Value = 21;
        inner[2].Value = 31;

        Assert.Equal(["v:10", "v:20", "v:30", "v:31"], _log.Take());
        // Only the last chosen inner variable still has a subscriber; the interrupted one was
        // released as well.
        Assert.Equal([0, 0, 1], inner.Select(v => v.SubscriberCount));
    }

    [Fact]
    public void Operators_are_cold_each_subscription_builds_its_own_chain()
    {
        var variable = new Variable<int>(1);
        var chain = variable.Map(v => v + 1).Filter(v => v > 0).DistinctUntilChanged();

        var a = _log.Subscribe(chain, "a");
        _log.Subscribe(chain, "b");
        // Two subscriptions to one chain reach the variable separately, so ending a leaves b's
        // path whole.
        Assert.Equal(2, variable.SubscriberCount);

        a.Terminate();
        variable.Value = 5;

        Assert.Equal(["a:2", "b:2", "b:6"], _log.Take());
    }
}
