/*
 * Sets out the delivery rules of a variable: the current value on subscribing, then each
 * assignment, equal or not, in subscription order. A paused subscription remembers only that
 * something was assigned and catches up with one delivery of the latest value. The remaining tests
 * assign, subscribe, terminate or throw from inside a callback, where the order of entries shows
 * which pass served whom.
 */
namespace Orvane.Tests.Reactive;

using Orvane.Reactive;

public class VariableTests
{
    private readonly EventLog _log = new();

    [Fact]
    public void Subscribe_delivers_the_current_value_at_once_then_every_assignment_without_equality_test()
    {
        var variable = new Variable<int>(1);

        _log.Subscribe(variable, "a");
        _log.Subscribe(variable, "b");
        Assert.Equal(["a:1", "b:1"], _log.Take());

        variable.Value = 2;
        variable.Value = 2;
        Assert.Equal(["a:2", "b:2", "a:2", "b:2"], _log.Take());
        Assert.Equal(2, variable.Value);
    }

    [Fact]
    public void Paused_subscription_delivers_the_latest_value_once_on_resume()
    {
        var variable = new Variable<int>(0);
        var subscription = _log.Subscribe(variable, "a");
        _log.Take();

        subscription.Pause();
        variable.Value = 1;
        variable.Value = 2;
        variable.Value = 3;
        Assert.Empty(_log.Take());

        subscription.Resume();
        // The first Resume used up the held change, so a second one delivers nothing.
        subscription.Resume();
        Assert.Equal(["a:3"], _log.Take());
    }

    [Fact]
    public void Resume_delivers_even_when_the_value_was_assigned_back_and_nothing_without_a_change()
    {
        var variable = new Variable<string>("x");
        var subscription = _log.Subscribe(variable, "a");
        _log.Take();

        subscription.Pause();
        subscription.Resume();
        Assert.Empty(_log.Take());

        subscription.Pause();
        variable.Value = "y";
        variable.Value = "x";
        subscription.Resume();
        // What counts is that an assignment took place, not whether the value differs from the one
        // last delivered: x to y and back to x still gives one delivery.
        Assert.Equal(["a:x"], _log.Take());
    }

    [Fact]
    public void Terminated_subscription_gets_nothing_more_even_with_a_change_held_back()
    {
        var variable = new Variable<int>(0);
        var subscription = _log.Subscribe(variable, "a");
        subscription.Pause();
        variable.Value = 1;

        subscription.Terminate();
        subscription.Terminate();
        subscription.Dispose();
        // A change is still held back at this point, and resuming a terminated subscription must
        // not release it.
        subscription.Resume();
        variable.Value = 2;

        Assert.Equal(["a:0"], _log.Take());
        Assert.Equal(0, variable.SubscriberCount);
    }

    [Fact]
    public void A_subscription_made_during_a_pass_is_not_called_by_that_pass()
    {
        var variable = new Variable<int>(0);
        variable.Subscribe(value =>
        {
            _log.Add($"outer:{value}");
            if (value == 1)
            {
                // Subscribing delivers 1 to inner at once. If the running pass also called it,
                // inner:1 would be logged twice.
                _log.Subscribe(variable, "inner");
            }
        });

        variable.Value = 1;
        variable.Value = 2;

        Assert.Equal(["outer:0", "outer:1", "inner:1", "outer:2", "inner:2"], _log.Take());
    }

    [Fact]
    public void Terminating_during_a_pass_skips_the_terminated_and_serves_everyone_else()
    {
        var variable = new Variable<int>(0);
        Subscription? victim = null;
        Subscription? self = null;
        self = variable.Subscribe(value =>
        {
            _log.Add($"killer:{value}");
            // The initial delivery runs inside Subscribe, before self and victim are assigned.
            // Acting only on 1 keeps the callback from using them while they are null.
            if (value == 1)
            {
                victim!.Terminate();
                self!.Terminate();
            }
        });
        _log.Subscribe(variable, "bystander");
        victim = _log.Subscribe(variable, "victim");
        _log.Subscribe(variable, "last");
        _log.Take();

        variable.Value = 1;
        variable.Value = 2;

        // The killer leaves the list while it is being walked, and the bystander right behind it
        // must not be missed.
        Assert.Equal(["killer:1", "bystander:1", "last:1", "bystander:2", "last:2"], _log.Take());
    }

    [Fact]
    public void A_nested_assignment_runs_its_own_pass_first_so_later_subscribers_see_newer_then_older()
    {
        var variable = new Variable<int>(0);
        variable.Subscribe(value =>
        {
            _log.Add($"a:{value}");
            if (value == 1)
            {
                variable.Value = 2;
            }
        });
        _log.Subscribe(variable, "b");
        _log.Take();

        variable.Value = 1;

        // The nested pass for 2 completes before the outer one goes on to b. So b's last delivery
        // is the older 1 although the variable holds 2, and a subscriber that needs the current
        // value should read Value.
        Assert.Equal(["a:1", "a:2", "b:2", "b:1"], _log.Take());
        Assert.Equal(2, variable.Value);
    }

    [Fact]
    public void An_assignment_inside_the_initial_delivery_does_not_reach_the_subscription_being_made()
    {
        var variable = new Variable<int>(0);
        _log.Subscribe(variable, "other");

        variable.Subscribe(value =>
        {
            _log.Add($"new:{value}");
            if (value == 0)
            {
                // The new subscription is registered only after its initial delivery returns, so
                // this 5 reaches "other" alone and the new one next hears of 6.
                variable.Value = 5;
            }
        });
        variable.Value = 6;

        Assert.Equal(["other:0", "new:0", "other:5", "other:6", "new:6"], _log.Take());
    }

    [Fact]
    public void A_throwing_callback_stops_the_pass_and_reaches_the_assigner_with_the_value_kept()
    {
        var variable = new Variable<int>(0);
        variable.Subscribe(value =>
        {
            if (value == 1)
            {
                throw new InvalidOperationException("boom");
            }
        });
        _log.Subscribe(variable, "after");
        _log.Take();

        Assert.Throws<InvalidOperationException>(() => variable.Value = 1);
        // The value is stored before the callbacks run, so the throw does not undo it. "after" was
        // not reached and gets no catch-up; its next delivery is 2.
        Assert.Equal(1, variable.Value);
        Assert.Empty(_log.Take());

        variable.Value = 2;
        Assert.Equal(["after:2"], _log.Take());
    }

    [Fact]
    public void A_throwing_initial_delivery_registers_nothing()
    {
        var variable = new Variable<int>(0);

        Assert.Throws<InvalidOperationException>(() => variable.Subscribe(_ => throw new InvalidOperationException()));

        // The throw comes out of the initial delivery, before registration, so the caller has no
        // half-made subscription to clean up.
        Assert.Equal(0, variable.SubscriberCount);
    }

    [Fact]
    public void Void_subscribe_calls_back_without_the_value()
    {
        var variable = new Variable<int>(0);
        var calls = 0;

        var subscription = variable.Subscribe(() => calls++);
        variable.Value = 3;
        subscription.Terminate();
        variable.Value = 4;

        // One call on subscribing and one for 3; the 4 comes after termination.
        Assert.Equal(2, calls);
    }
}
