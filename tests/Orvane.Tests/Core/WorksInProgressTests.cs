/*
 * Tests when running work items show an indicator, block input and supply a label, using a clock
 * that moves only when a test advances it. Items are started and ended by id on one
 * WorksInProgress, and its state is then queried for a given moment. Because time stands still
 * between steps, limits can be checked to a single tick.
 */
namespace Orvane.Tests.Core;

using Microsoft.Extensions.Time.Testing;
using Orvane.Core;

public sealed class WorksInProgressTests
{
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
    private readonly WorksInProgress _works = new();

    /// <summary>
    /// OnWorkStart is given no time, so the fake clock must be in the ambient context before the
    /// first call; queries get Now from the same clock.
    /// </summary>
    public WorksInProgressTests() => TestAmbient.Own().Clock = _clock;

    private DateTime Now => _clock.GetUtcNow().UtcDateTime;

    [Fact]
    public void An_item_counts_only_strictly_after_its_delay_and_short_work_never_shows()
    {
        _works.OnWorkStart("short", "", showIndicatorDelay: 1);
        _clock.Advance(TimeSpan.FromMilliseconds(500));
        Assert.False(_works.ShowIndicator(Now));
        _works.OnWorkEnd("short");

        _works.OnWorkStart("long", "Loading", showIndicatorDelay: 1);
        _clock.Advance(TimeSpan.FromSeconds(1));
        Assert.False(_works.ShowIndicator(Now));
        Assert.Null(_works.WorkLabel(Now));
        // At exactly one second the item does not count yet; one tick (100 ns) more makes it
        // count.
        _clock.Advance(TimeSpan.FromTicks(1));
        Assert.True(_works.ShowIndicator(Now));
        Assert.Equal("Loading", _works.WorkLabel(Now));
        Assert.False(_works.BlockInput(Now));
    }

    [Fact]
    public void The_first_counting_item_gives_the_label_even_when_empty_and_ending_an_id_removes_every_copy()
    {
        _works.OnWorkStart("a", "", showIndicatorDelay: 0);
        _works.OnWorkStart("b", "Saving", showIndicatorDelay: 0);
        _works.OnWorkStart("a", "again", showIndicatorDelay: 0);
        // Even a delay of 0 needs time strictly after the start, hence this tick.
        _clock.Advance(TimeSpan.FromTicks(1));

        Assert.Equal("", _works.WorkLabel(Now));
        // Ids are case-sensitive, so "A" removes nothing and all three items stay; "a" then
        // removes both of its copies.
        _works.OnWorkEnd("A");
        _works.OnWorkEnd("unknown");
        Assert.Equal(3, _works.RunningWorks.Count);
        _works.OnWorkEnd("a");
        Assert.Equal(["b"], _works.RunningWorks.Select(w => w.WorkId));
    }

    [Fact]
    public void A_blocking_cooldown_counts_down_whole_seconds_and_never_below_zero()
    {
        // One tick after the start 7.4999999 s remain, shown as 7s; seven seconds later 0.4999999
        // s remain, shown as 0s; after 30 more the date has passed and the label stays at 0s.
        _works.OnWorkStart("cooldown", "round.generating_new_round", showIndicatorDelay: 0, blockInput: true, estimatedCompleteDate: Now.AddSeconds(7.5));
        _clock.Advance(TimeSpan.FromTicks(1));

        Assert.True(_works.BlockInput(Now));
        Assert.Equal("round.generating_new_round\n7s", _works.WorkLabel(Now));
        _clock.Advance(TimeSpan.FromSeconds(7));
        Assert.Equal("round.generating_new_round\n0s", _works.WorkLabel(Now));
        _clock.Advance(TimeSpan.FromSeconds(30));
        Assert.Equal("round.generating_new_round\n0s", _works.WorkLabel(Now));
    }

    [Fact]
    public void A_silent_item_never_counts()
    {
        // The delay is in seconds, and int.MaxValue seconds is about 68 years, so looking 60 years
        // ahead still finds nothing to show.
        _works.OnWorkStart("silent", "", showIndicatorDelay: int.MaxValue);

        Assert.False(_works.ShowIndicator(Now.AddYears(60)));
    }
}
