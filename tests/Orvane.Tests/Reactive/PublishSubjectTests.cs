/*
 * Pins down how a subject that stores no value hands emissions to its subscribers: in subscription
 * order, with nothing replayed on subscribing or after a pause. The harder cases change the
 * subscriber list or emit again from inside a callback, and the order of entries in the log shows
 * what each pass visited.
 */
namespace Orvane.Tests.Reactive;

using Orvane.Reactive;

public class PublishSubjectTests
{
    private readonly EventLog _log = new();

    [Fact]
    public void Subscribe_delivers_nothing_and_emissions_reach_subscribers_in_order()
    {
        var subject = new PublishSubject<int>();
        // Emitted with nobody listening, so neither subscriber below ever sees the 0.
        subject.Emit(0);

        _log.Subscribe(subject, "a");
        _log.Subscribe(subject, "b");
        Assert.Empty(_log.Take());

        subject.Emit(1);
        subject.Emit(1);
        Assert.Equal(["a:1", "b:1", "a:1", "b:1"], _log.Take());
    }

    [Fact]
    public void Emissions_while_paused_are_lost_for_that_subscription()
    {
        var subject = new PublishSubject<int>();
        var paused = _log.Subscribe(subject, "paused");
        _log.Subscribe(subject, "active");

        paused.Pause();
        subject.Emit(1);
        subject.Emit(2);
        subject.Emit(3);
        paused.Resume();
        subject.Emit(4);

        // The resumed subscription kept its place ahead of active, so its 4 comes first.
        Assert.Equal(["active:1", "active:2", "active:3", "paused:4", "active:4"], _log.Take());
    }

    [Fact]
    public void Callbacks_may_subscribe_and_terminate_during_an_emission_without_skipping_anyone()
    {
        var subject = new PublishSubject<VoidObject>();
        Subscription? closer = null;
        Subscription? victim = null;
        // Subscribing delivers nothing, so this callback first runs at Emit, when closer and
        // victim have both been assigned.
        closer = subject.Subscribe(() =>
        {
            _log.Add("closer");
            closer!.Terminate();
            victim!.Terminate();
            subject.Subscribe(() => _log.Add("newcomer"));
        });
        subject.Subscribe(() => _log.Add("next"));
        victim = subject.Subscribe(() => _log.Add("victim"));
        subject.Subscribe(() => _log.Add("last"));

        subject.Emit(VoidObject.Instance);
        // The victim is skipped although the pass had already begun, and the newcomer has to wait
        // for the next emission.
        Assert.Equal(["closer", "next", "last"], _log.Take());

        subject.Emit(VoidObject.Instance);
        Assert.Equal(["next", "last", "newcomer"], _log.Take());
        Assert.Equal(3, subject.SubscriberCount);
    }

    [Fact]
    public void An_emission_from_a_callback_runs_to_its_end_before_the_outer_one_continues()
    {
        var subject = new PublishSubject<int>();
        subject.Subscribe(value =>
        {
            _log.Add($"a:{value}");
            if (value == 1)
            {
                subject.Emit(2);
            }
        });
        _log.Subscribe(subject, "b");

        subject.Emit(1);

        // The inner Emit(2) completes inside a's callback, so b receives 2 before the older 1.
        Assert.Equal(["a:1", "a:2", "b:2", "b:1"], _log.Take());
    }

    [Fact]
    public void Terminate_is_idempotent_and_ends_deliveries()
    {
        var subject = new PublishSubject<int>();
        var subscription = _log.Subscribe(subject, "a");

        subscription.Terminate();
        subscription.Dispose();
        subject.Emit(1);

        Assert.Empty(_log.Take());
        Assert.Equal(0, subject.SubscriberCount);
    }

    [Fact]
    public void VoidObject_is_a_single_value()
    {
        Assert.Equal(VoidObject.Instance, default);
        Assert.True(VoidObject.Instance == new VoidObject());
    }
}
