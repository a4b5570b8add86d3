/*
 * Tests a group that passes Pause, Resume and Terminate on to its members in the order they were
 * added, and that can itself be a member of another group. Probes log the calls they receive,
 * while real variables and subjects show the effect on deliveries. Much of the detail concerns
 * changes made during a walk, cycles between groups, and the paused state, which outlasts the
 * members and is applied to newcomers.
 */
namespace Orvane.Tests.Reactive;

using Orvane.Reactive;

public class SubscriptionGroupTests
{
    private readonly EventLog _log = new();

    [Fact]
    public void Operations_reach_every_member_in_order_and_terminate_empties_the_group()
    {
        var group = new SubscriptionGroup();
        var a = new ProbeSubscription(_log, "a");
        new ProbeSubscription(_log, "b").AddTo(group);

        // AddTo returns the member itself, so a caller can subscribe, add and keep the
        // subscription in one expression.
        Assert.Same(a, a.AddTo(group));
        group.Pause();
        group.Resume();
        group.Terminate();
        // The group is already empty here, so the second call reaches nobody and logs nothing.
        group.Terminate();

        Assert.Equal(
            ["b.Pause", "a.Pause", "b.Resume", "a.Resume", "b.Terminate", "a.Terminate"],
            _log.Take());
        Assert.Equal(0, group.Count);
    }

    [Fact]
    public void Groups_that_hold_each_other_serve_each_member_once_per_call()
    {
        var first = new SubscriptionGroup();
        var second = new SubscriptionGroup();
        new ProbeSubscription(_log, "a").AddTo(first);
        second.AddTo(first);
        new ProbeSubscription(_log, "b").AddTo(second);
        // Closes a cycle, first to second to first. A walk has to stop on meeting a group it is
        // already serving, or it would recurse without end.
        first.AddTo(second);

        first.Pause();
        Assert.Equal(["a.Pause", "b.Pause"], _log.Take());
        Assert.True(second.IsPaused);

        second.Resume();
        Assert.Equal(["b.Resume", "a.Resume"], _log.Take());
        Assert.False(first.IsPaused);

        first.Terminate();
        Assert.Equal(["a.Terminate", "b.Terminate"], _log.Take());
    }

    [Fact]
    public void A_member_added_twice_is_served_twice_and_RemoveAndTerminate_drops_only_the_first()
    {
        var group = new SubscriptionGroup();
        var a = new ProbeSubscription(_log, "a");
        group.Add(a);
        group.Add(new ProbeSubscription(_log, "b"));
        group.Add(a);

        group.Pause();
        Assert.Equal(["a.Pause", "b.Pause", "a.Pause"], _log.Take());

        group.RemoveAndTerminate(a);
        group.Resume();
        // Removing the first a leaves b, a, so Resume now reaches b before a.
        Assert.Equal(["a.Terminate", "b.Resume", "a.Resume"], _log.Take());

        // A subscription that is not a member is still terminated, and the two members stay.
        group.RemoveAndTerminate(new ProbeSubscription(_log, "stranger"));
        Assert.Equal(["stranger.Terminate"], _log.Take());
        Assert.Equal(2, group.Count);
    }

    [Fact]
    public void A_paused_group_pauses_newcomers_also_after_terminate_and_leaves_old_members_alone()
    {
        var group = new SubscriptionGroup();
        new ProbeSubscription(_log, "old").AddTo(group);
        group.Pause();
        // Empties the group but does not clear its paused state, so the newcomer below is paused
        // on joining.
        group.Terminate();
        _log.Take();

        new ProbeSubscription(_log, "new").AddTo(group);
        Assert.Equal(["new.Pause"], _log.Take());

        // Pausing a paused group still walks its members: "new" is called again, while "old" left
        // with Terminate.
        group.Pause();
        Assert.Equal(["new.Pause"], _log.Take());
        Assert.True(group.IsPaused);
    }

    [Fact]
    public void Variable_subscription_added_to_a_paused_group_has_had_its_initial_delivery_and_holds_back_later_ones()
    {
        var group = new SubscriptionGroup();
        group.Pause();
        var variable = new Variable<int>(1);

        // Subscribe runs before AddTo, so the initial 1 gets through; joining the paused group
        // then holds back 2 and 3.
        _log.Subscribe(variable, "v").AddTo(group);
        variable.Value = 2;
        variable.Value = 3;
        Assert.Equal(["v:1"], _log.Take());

        group.Resume();
        Assert.Equal(["v:3"], _log.Take());
    }

    [Fact]
    public void Resume_resumes_members_that_were_paused_one_by_one()
    {
        var group = new SubscriptionGroup();
        var variable = new Variable<int>(0);
        var single = _log.Subscribe(variable, "a").AddTo(group);
        _log.Subscribe(variable, "b").AddTo(group);
        _log.Take();

        single.Pause();
        variable.Value = 1;
        // The group was never paused itself, yet Resume still reaches its members and releases the
        // 1 held back for a. b had received it at the assignment, hence b before a.
        group.Resume();

        Assert.Equal(["b:1", "a:1"], _log.Take());
    }

    [Fact]
    public void A_hidden_view_with_changed_bindings_gets_one_delivery_each_when_shown_and_none_after_destruction()
    {
        var view = new SubscriptionGroup();
        var title = new Variable<string>("t0");
        var count = new Variable<int>(0);
        _log.Subscribe(title, "title").AddTo(view);
        _log.Subscribe(count, "count").AddTo(view);
        _log.Take();

        view.Pause();
        title.Value = "t1";
        title.Value = "t2";
        count.Value = 1;
        count.Value = 2;
        view.Resume();
        // Each variable delivers its latest value once, in the order the subscriptions joined the
        // view, not the order of assignment.
        Assert.Equal(["title:t2", "count:2"], _log.Take());

        view.Terminate();
        title.Value = "t3";
        count.Value = 3;
        Assert.Empty(_log.Take());
        Assert.Equal(0, title.SubscriberCount);
    }

    [Fact]
    public void Nested_groups_follow_the_outer_group_and_the_inner_group_outlives_its_termination()
    {
        var outer = new SubscriptionGroup();
        var inner = new SubscriptionGroup();
        inner.AddTo(outer);
        new ProbeSubscription(_log, "first").AddTo(inner);

        outer.Pause();
        Assert.True(inner.IsPaused);
        // The outer pause also set inner's paused state, so this probe is paused as it joins.
        new ProbeSubscription(_log, "late").AddTo(inner);
        outer.Resume();
        Assert.Equal(["first.Pause", "late.Pause", "first.Resume", "late.Resume"], _log.Take());

        outer.Terminate();
        Assert.Equal(["first.Terminate", "late.Terminate"], _log.Take());
        Assert.Equal(0, outer.Count);
        Assert.Equal(0, inner.Count);

        // Inner was resumed before it was terminated, so this probe joins active, and the single
        // Pause entry comes from the call below.
        new ProbeSubscription(_log, "again").AddTo(inner);
        inner.Pause();
        Assert.Equal(["again.Pause"], _log.Take());
    }

    [Fact]
    public void A_walk_visits_the_members_present_when_it_began()
    {
        var group = new SubscriptionGroup();
        var variable = new Variable<int>(0);
        var later = new ProbeSubscription(_log, "later");
        var resubscribed = false;
        variable.Subscribe(value =>
        {
            _log.Add($"v:{value}");
            // Value 1 is held back by the pause and arrives during group.Resume, so the group is
            // changed in the middle of its own walk.
            if (!resubscribed && value == 1)
            {
                resubscribed = true;
                group.RemoveAndTerminate(later);
                new ProbeSubscription(_log, "newcomer").AddTo(group);
            }
        }).AddTo(group);
        group.Add(later);
        _log.Take();

        group.Pause();
        variable.Value = 1;
        group.Resume();

        // The newcomer joins during the resume walk: it starts active and is not visited.
        Assert.Equal(["later.Pause", "v:1", "later.Terminate", "later.Resume"], _log.Take());
        Assert.Equal(2, group.Count);
    }

    [Fact]
    public void A_member_added_while_the_group_terminates_stays_in_the_group()
    {
        var group = new SubscriptionGroup();
        var subject = new PublishSubject<int>();
        // Adds a live subscription from inside the group's Terminate. The group may drop only the
        // members it began with; clearing everything at the end would lose "fresh" while it still
        // receives values.
        var resubscribe = new TerminateHook(() => _log.Subscribe(subject, "fresh").AddTo(group));
        group.Add(resubscribe);

        group.Terminate();
        subject.Emit(1);

        Assert.Equal(["fresh:1"], _log.Take());
        Assert.Equal(1, group.Count);
    }

    [Fact]
    public void A_throw_during_terminate_reaches_the_caller_and_leaves_the_group_intact()
    {
        var group = new SubscriptionGroup();
        new ProbeSubscription(_log, "a").AddTo(group);
        group.Add(new TerminateHook(() => throw new InvalidOperationException()));
        new ProbeSubscription(_log, "c").AddTo(group);

        Assert.Throws<InvalidOperationException>(group.Terminate);
        // The exception ends the walk at the second member, so c is not reached. The count below
        // still includes a, whose Terminate has already run.
        Assert.Equal(["a.Terminate"], _log.Take());
        Assert.Equal(3, group.Count);
    }

    [Fact]
    public void A_group_cannot_hold_itself()
    {
        var group = new SubscriptionGroup();

        Assert.Throws<ArgumentException>(() => group.Add(group));
    }

    /// <summary>
    /// Runs a given action on Terminate, letting a test add members or throw in the middle of a
    /// group's walk.
    /// </summary>
    private sealed class TerminateHook(Action onTerminate) : Subscription
    {
        public override void Pause()
        {
        }

        public override void Resume()
        {
        }

        public override void Terminate() => onTerminate();
    }
}
