/*
 * Checks that an exception from one ticker's subscriber is reported and disturbs neither its own
 * ticker nor one created after it. A fake clock and hand-driven updates make the tick count exact.
 */
namespace Orvane.Tests.Core;

using Microsoft.Extensions.Time.Testing;
using Orvane.Core;
using Orvane.Reactive;

public class TickerFailureTests
{
    [Fact]
    public void A_throwing_tick_subscriber_is_reported_and_every_ticker_keeps_its_interval()
    {
        using var sinks = new CapturedSinks();
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
        var provider = new TickerProvider(clock);
        var failing = provider.CreateTicker(1f);
        var behind = provider.CreateTicker(1f);
        var failingTicks = 0;
        var behindTicks = 0;
        // Subscribing delivers a value at once, so throwing is held back until both subscriptions
        // stand, and the counts are reset to drop those first values.
        var armed = false;
        failing.TickTock.Subscribe(_ =>
        {
            failingTicks++;
            if (armed)
            {
                throw new InvalidOperationException("subscriber failed");
            }
        });
        behind.TickTock.Subscribe(_ => behindTicks++);
        failingTicks = 0;
        behindTicks = 0;
        armed = true;

        // Ten half-second frames cover five seconds. The clock moves before each update so that
        // both agree on the time.
        for (var frame = 0; frame < 10; frame++)
        {
            clock.Advance(TimeSpan.FromSeconds(0.5));
            provider.Update(0.5f);
        }

        // ticks on frames 1, 3, 5, 7 and 9: the first frame, then once per second
        Assert.Equal(5, failingTicks);
        Assert.Equal(5, behindTicks);
        Assert.Equal(5, sinks.Analytics.Reports.Count(r => r.Message == "subscriber failed"));
    }
}
