/*
 * Checks values computed from one parent through a mapping function, or from two through a
 * combining one. Reading and subscribing are tested apart because they can disagree: a read works
 * from the parents' current values, while a delivery needs the parents to have called back. xUnit
 * builds a new class instance per test, so no log entries carry over.
 */
namespace Orvane.Tests.Reactive;

using Orvane.Reactive;

public class MappedReadableDataTests
{
    private readonly EventLog _log = new();

    [Fact]
    public void Value_recomputes_on_every_read_and_subscribing_maps_every_delivery()
    {
        var parent = new Variable<int>(2);
        var runs = 0;
        var doubled = new MappedReadableData<int, int>(parent, v =>
        {
            runs++;
            return v * 2;
        });

        Assert.Equal(4, doubled.Value);
        Assert.Equal(4, doubled.Value);
        Assert.Equal(2, runs);

        _log.Subscribe(doubled, "d");
        parent.Value = 2;
        parent.Value = 3;
        // Assigning an equal 2 still delivers, hence the second 4 before the 6.
        Assert.Equal(["d:4", "d:4", "d:6"], _log.Take());
    }

    [Fact]
    public void Two_parent_value_delivers_once_both_have_delivered_and_chains_are_independent()
    {
        var a = new Variable<bool>(true);
        var b = new Variable<bool>(false);
        var both = new MappedReadableData2<bool, bool, bool>(a, b, (x, y) => x && y);

        var first = _log.Subscribe(both, "first");
        _log.Subscribe(both, "second");
        Assert.Equal(["first:False", "second:False"], _log.Take());

        first.Terminate();
        b.Value = true;
        Assert.Equal(["second:True"], _log.Take());
        Assert.True(both.Value);
    }

    [Fact]
    public void Two_parent_value_waits_for_a_parent_that_has_not_delivered()
    {
        var a = new Variable<int>(1);
        var b = new SilentReadable<int>(5);
        var sum = new MappedReadableData2<int, int, int>(a, b, (x, y) => x + y);

        _log.Subscribe(sum, "s");

        // Only a has called back, so there is no pair to combine; the read below still gives 1 + 5
        // = 6.
        Assert.Empty(_log.Take());
        Assert.Equal(6, sum.Value);
    }

    private sealed class SilentReadable<T>(T value) : IReadableData<T>
    {
        public T Value => value;

        public Subscription Subscribe(IObservable<T>.ChangedCallback callback) => Observable.Never<T>().Subscribe(callback);
    }
}
