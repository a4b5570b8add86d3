/*
 * Drives TickerProvider frame by frame with a fake clock and checks when tickers fire and what
 * time they report. The clock supplies the reported time, while the seconds passed to Update
 * measure the interval, so Frame moves both together. Subscribing delivers the current value at
 * once; tests that count only real ticks clear their lists after it.
 */
namespace Orvane.Tests.Core;

using Microsoft.Extensions.Time.Testing;
using Orvane.Core;
using Orvane.Reactive;

public class TickerProviderTests
{
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
    private readonly TickerProvider _provider;

    public TickerProviderTests() => _provider = new TickerProvider(_clock);

    /// <summary>
    /// The list starts with the ticker's creation time, delivered while subscribing, so the first
    /// real tick is at index 1.
    /// </summary>
    private List<DateTime> Ticks(Ticker ticker)
    {
        var ticks = new List<DateTime>();
        ticker.TickTock.Subscribe(ticks.Add);
        return ticks;
    }

    private void Frame(float seconds)
    {
        _clock.Advance(TimeSpan.FromSeconds(seconds));
        _provider.Update(seconds);
    }

    [Fact]
    public void A_new_ticker_shows_its_creation_time_then_ticks_on_the_next_frame_even_with_no_time_step()
    {
        var created = _clock.GetUtcNow().UtcDateTime;
        var ticks = Ticks(_provider.CreateTicker(1f));
        Assert.Equal([created], ticks);

        _clock.Advance(TimeSpan.FromMilliseconds(5));
        // The step is zero, yet the ticker fires: its first pass does not wait for the interval.
        _provider.Update(0f);

        Assert.Equal([created, created.AddMilliseconds(5)], ticks);
        Assert.Equal(DateTimeKind.Utc, ticks[1].Kind);
    }

    /// <summary>
    /// After the tick on frame 1, three steps add up to 1.2 and fire on frame 4. The extra 0.2 is
    /// dropped; carried over, it would bring the next tick to about frame 6 instead of 7.
    /// </summary>
    [Fact]
    public void Steps_of_four_tenths_tick_on_every_third_frame_dropping_the_overshoot()
    {
        var ticker = _provider.CreateTicker(1f);
        var frames = new List<int>();
        var frame = 0;
        ticker.TickTock.Subscribe(_ => frames.Add(frame));
        frames.Clear();

        for (frame = 1; frame <= 10; frame++)
        {
            Frame(0.4f);
        }

        Assert.Equal([1, 4, 7, 10], frames);
    }

    [Fact]
    public void At_sixty_frames_a_second_ticks_come_every_sixty_or_sixty_one_frames()
    {
        var ticker = _provider.CreateTicker(1f);
        var frames = new List<int>();
        var frame = 0;
        ticker.TickTock.Subscribe(_ => frames.Add(frame));
        frames.Clear();

        for (frame = 1; frame <= 60 * 30; frame++)
        {
            Frame(1f / 60f);
        }

        // Sixty float steps of 1/60 may add up to just under one second, which costs one more
        // frame. Either gap gives 30 ticks in 1800 frames, and the range allows one on each side.
        var gaps = frames.Zip(frames.Skip(1), (a, b) => b - a).Distinct().Order();
        Assert.Subset(new HashSet<int> { 60, 61 }, gaps.ToHashSet());
        Assert.InRange(frames.Count, 29, 31);
    }

    [Fact]
    public void All_tickers_of_a_frame_get_the_same_time_and_a_late_ticker_ticks_at_the_next_pass()
    {
        var first = Ticks(_provider.CreateTicker(1f));
        var second = Ticks(_provider.CreateTicker(1f));
        Frame(0.5f);
        Assert.Equal(first[^1], second[^1]);

        var late = Ticks(_provider.CreateTicker(1f));
        Frame(0.25f);

        // The late ticker holds its creation time and a tick a quarter second later. The first one
        // holds only its creation and its first tick, since 0.25 of its second has passed.
        Assert.Equal([_clock.GetUtcNow().UtcDateTime.AddSeconds(-0.25), _clock.GetUtcNow().UtcDateTime], late);
        Assert.Equal(2, first.Count);
    }

    [Fact]
    public void Tickers_created_or_destroyed_during_a_tick_change_nothing_in_that_pass()
    {
        var log = new List<string>();
        var armed = false;
        Ticker? created = null;
        var trigger = _provider.CreateTicker(1f);
        var doomed = _provider.CreateTicker(1f);
        // Without the armed flag, the value delivered while subscribing would already create and
        // destroy tickers. The null check limits the change to one pass.
        trigger.TickTock.Subscribe(_ =>
        {
            log.Add("trigger");
            if (armed && created is null)
            {
                created = _provider.CreateTicker(1f);
                created.TickTock.Subscribe(() => log.Add("created"));
                _provider.DestroyTicker(doomed);
            }
        });
        doomed.TickTock.Subscribe(() => log.Add("doomed"));
        log.Clear();
        armed = true;

        // In the zero-length pass the trigger fires, and the new ticker logs only through its
        // subscription. One second later the trigger is due again and the new ticker has its first
        // pass.
        Frame(0f);
        Frame(1f);

        // "created" once from subscribing, once from its first pass; "doomed" never.
        Assert.Equal(["trigger", "created", "trigger", "created"], log);
        // Three tickers were created and one destroyed.
        Assert.Equal(2, _provider.Count);
    }

    /// <summary>
    /// NaN fails every ordered comparison, so a plain test for zero or less would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void An_interval_must_be_a_positive_number_of_seconds(float interval) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => _provider.CreateTicker(interval));
}
