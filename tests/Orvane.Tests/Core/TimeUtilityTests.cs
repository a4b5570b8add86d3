/*
 * Checks TimeUtility's conversions between DateTime and Unix time, its zone offsets, its countdown
 * text and its clock. Most zone tests pass in a zone built here, so results do not depend on the
 * machine's settings. The rule running through them is that a time marked UTC ignores the zone,
 * while an unmarked or local one is read as wall-clock time in it.
 */
namespace Orvane.Tests.Core;

using Microsoft.Extensions.Time.Testing;
using Orvane.Core;

public class TimeUtilityTests
{
    /// <summary>
    /// The minutes take the sign of the hours, so Zone(-3, 30) is 3 hours 30 minutes behind UTC.
    /// With zero hours they count as positive.
    /// </summary>
    private static TimeZoneInfo Zone(int hours, int minutes = 0) =>
        TimeZoneInfo.CreateCustomTimeZone($"Test{hours:+0;-0}:{minutes:00}", new TimeSpan(hours, hours < 0 ? -minutes : minutes, 0), "test", "test");

    [Fact]
    public void FromUnixTime_is_marked_utc_and_round_trips_in_any_zone()
    {
        var epoch = TimeUtility.FromUnixTime(0);
        Assert.Equal(new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc), epoch);
        Assert.Equal(DateTimeKind.Utc, epoch.Kind);

        // The number is midnight UTC on 1 January 2026. FromUnixTime marks its result as UTC, so
        // none of the zones may shift it.
        foreach (var zone in new[] { Zone(5, 30), Zone(-8), TimeZoneInfo.Utc })
        {
            Assert.Equal(1_767_225_600L, TimeUtility.ToUnixTime(TimeUtility.FromUnixTime(1_767_225_600L), zone));
            Assert.Equal(1_767_225_600_000L, TimeUtility.ToUnixTimeMs(TimeUtility.FromUnixTime(1_767_225_600L), zone));
        }
    }

    /// <summary>
    /// Shifting the first DateTime back by 14 hours, or the last one forward by 8, leaves the range
    /// DateTime can hold. The conversion must therefore apply the offset to plain numbers and not
    /// to a DateTime.
    /// </summary>
    [Theory]
    [InlineData(5, 30)]
    [InlineData(14, 0)]
    [InlineData(-8, 0)]
    public void The_first_and_last_representable_times_convert_in_any_zone(int hours, int minutes)
    {
        var zone = Zone(hours, minutes);
        var offsetSeconds = (hours * 3600) + (Math.Sign(hours) * minutes * 60);
        const long firstSeconds = -62_135_596_800L;
        var lastTicks = DateTime.MaxValue.Ticks - DateTime.UnixEpoch.Ticks;

        Assert.Equal(firstSeconds - offsetSeconds, TimeUtility.ToUnixTime(default, zone));
        Assert.Equal((firstSeconds - offsetSeconds) * 1000, TimeUtility.ToUnixTimeMs(DateTime.SpecifyKind(default, DateTimeKind.Local), zone));
        // The last DateTime ends in .9999999 seconds; the integer division drops that fraction.
        Assert.Equal((lastTicks / TimeSpan.TicksPerSecond) - offsetSeconds, TimeUtility.ToUnixTime(DateTime.MaxValue, zone));
        Assert.Equal(hours, TimeUtility.TimeZoneOffset(default, zone));
    }

    [Fact]
    public void ToUnixTime_reads_unmarked_and_local_times_as_device_time_and_truncates()
    {
        var plusFiveThirty = Zone(5, 30);
        // One tick short of two seconds past the epoch at +5:30, so truncation gives 1 second and
        // 1999 milliseconds where rounding would give 2 and 2000.
        var unmarked = new DateTime(1970, 1, 1, 5, 30, 1, 999, DateTimeKind.Unspecified).AddTicks(9999);

        Assert.Equal(1, TimeUtility.ToUnixTime(unmarked, plusFiveThirty));
        Assert.Equal(1999, TimeUtility.ToUnixTimeMs(unmarked, plusFiveThirty));
        // The same wall-clock hour marked as UTC is not shifted: 5.5 hours are 19,800 seconds.
        Assert.Equal(19_800, TimeUtility.ToUnixTime(new DateTime(1970, 1, 1, 5, 30, 0, DateTimeKind.Utc), plusFiveThirty));
        Assert.Equal(
            TimeUtility.ToUnixTime(DateTime.UtcNow.Date, TimeZoneInfo.Local),
            TimeUtility.ToUnixTime(DateTime.UtcNow.Date.ToLocalTime()));
    }

    [Fact]
    public void A_wall_clock_time_skipped_by_daylight_saving_converts_with_the_standard_offset()
    {
        // Clocks go from 2:00 to 3:00 on the last Sunday of March and back on the last Sunday of
        // October. In 2026 the first falls on 29 March, so 2:30 that day never occurs; read with
        // the standard +1 offset it is 1:30 UTC.
        var rule = TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(
            DateTime.MinValue.Date,
            DateTime.MaxValue.Date,
            TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday));
        var zone = TimeZoneInfo.CreateCustomTimeZone("TestDst", TimeSpan.FromHours(1), "test", "test", "test dst", [rule]);
        var skipped = new DateTime(2026, 3, 29, 2, 30, 0, DateTimeKind.Unspecified);
        Assert.True(zone.IsInvalidTime(skipped));

        Assert.Equal(new DateTimeOffset(skipped, TimeSpan.FromHours(1)).ToUnixTimeSeconds(), TimeUtility.ToUnixTime(skipped, zone));
        Assert.Equal(2, TimeUtility.TimeZoneOffset(new DateTime(2026, 7, 1, 12, 0, 0), zone));
    }

    /// <summary>
    /// Truncation matters below zero: an offset of -3:30 gives -3, where rounding down would give
    /// -4.
    /// </summary>
    [Theory]
    [InlineData(14, 0, 14)]
    [InlineData(-12, 0, -12)]
    [InlineData(5, 45, 5)]
    [InlineData(5, 30, 5)]
    [InlineData(-3, 30, -3)]
    [InlineData(0, 0, 0)]
    public void TimeZoneOffset_gives_whole_hours_truncated_toward_zero(int hours, int minutes, int expected)
    {
        var zone = Zone(hours, minutes);
        var localNow = TimeZoneInfo.ConvertTimeFromUtc(new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc), zone);

        Assert.Equal(expected, TimeUtility.TimeZoneOffset(localNow, zone));
        Assert.Equal(0, TimeUtility.TimeZoneOffset(new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc), zone));
    }

    /// <summary>
    /// The second unit is the one directly below the first and is left out when zero: 2 days and 40
    /// minutes give "2d", not "2d 40m". Spans under one second and negative ones give the empty
    /// text. The last row is close to the largest TimeSpan.
    /// </summary>
    [Theory]
    [InlineData(2, 5, 3, 0, 0, "2d 5h")]
    [InlineData(2, 0, 40, 0, 0, "2d")]
    [InlineData(1, 0, 0, 0, 0, "1d")]
    [InlineData(0, 23, 59, 59, 0, "23h 59m")]
    [InlineData(0, 4, 0, 59, 0, "4h")]
    [InlineData(0, 0, 12, 5, 0, "12m 5s")]
    [InlineData(0, 0, 1, 0, 0, "1m")]
    [InlineData(0, 0, 0, 59, 0, "59s")]
    [InlineData(0, 0, 0, 1, 0, "1s")]
    [InlineData(0, 0, 0, 0, 400, "")]
    [InlineData(0, 0, 0, 0, 0, "")]
    [InlineData(0, 0, -5, 0, 0, "")]
    [InlineData(-1, -2, 0, 0, 0, "")]
    [InlineData(10675199, 2, 48, 5, 477, "10675199d 2h")]
    public void TimeSpanToString_shows_the_two_largest_units(int days, int hours, int minutes, int seconds, int ms, string expected) =>
        Assert.Equal(expected, TimeUtility.TimeSpanToString(new TimeSpan(days, hours, minutes, seconds, ms)));

    /// <summary>
    /// The second argument is the string already on show, handed back as the same object when the
    /// text would not change. Assert.Same compares references, so an equal copy would fail.
    /// </summary>
    [Fact]
    public void A_countdown_refreshed_to_the_same_text_keeps_its_string_and_allocates_nothing()
    {
        // a bar's countdown is refreshed every second during play, its text changes far less often
        var shown = TimeUtility.TimeSpanToString(new TimeSpan(4, 12, 30));
        Assert.Same(shown, TimeUtility.TimeSpanToString(new TimeSpan(4, 12, 29), shown));

        // The counter covers this thread alone, so tests running elsewhere do not disturb it. The
        // seconds go from 50 down to 31, all within "4h 12m".
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var second = 0; second < 20; second++)
            shown = TimeUtility.TimeSpanToString(new TimeSpan(4, 12, 50 - second), shown);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        var next = TimeUtility.TimeSpanToString(new TimeSpan(4, 11, 59), shown);
        Assert.Equal("4h 11m", next);
        Assert.NotSame(shown, next);
    }

    [Fact]
    public void TimeNow_reads_the_clock_in_utc()
    {
        // 03:04:05 at +2 is 01:04:05 in UTC. DateTime equality ignores the kind, which is why it
        // is asserted separately below.
        TestAmbient.Own().Clock = new FakeTimeProvider(new DateTimeOffset(2026, 1, 2, 3, 4, 5, TimeSpan.FromHours(2)));

        var now = TimeUtility.TimeNow();

        Assert.Equal(new DateTime(2026, 1, 2, 1, 4, 5), now);
        Assert.Equal(DateTimeKind.Utc, now.Kind);
    }

    [Fact]
    public void FromUnixTime_refuses_seconds_beyond_the_calendar() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => TimeUtility.FromUnixTime(long.MaxValue));
}
