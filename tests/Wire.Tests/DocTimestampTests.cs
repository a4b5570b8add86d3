/*
 * Checks the range DocTimestamp accepts, at its exact edges, and its conversion to and from
 * DateTimeOffset before 1970.
 */
namespace Orvane.Wire.Tests;

public class DocTimestampTests
{
    [Theory]
    [InlineData(-62_135_596_800L, 0, true)] // 0001-01-01T00:00:00Z
    [InlineData(253_402_300_799L, 999_999_999, true)] // 9999-12-31T23:59:59.999999999Z
    [InlineData(-62_135_596_801L, 0, false)]
    [InlineData(253_402_300_800L, 0, false)]
    [InlineData(0L, -1, false)]
    [InlineData(0L, 1_000_000_000, false)]
    public void Accepts_exactly_the_years_1_to_9999_and_whole_nanoseconds_within_a_second(long seconds, int nanoseconds, bool accepted)
    {
        var error = Record.Exception(() => new DocTimestamp(seconds, nanoseconds));

        Assert.Equal(accepted, error is null);
        if (!accepted)
            Assert.IsType<ArgumentOutOfRangeException>(error);
    }

    [Fact]
    public void A_time_before_the_epoch_keeps_positive_nanoseconds_and_converts_back()
    {
        // A tick is 100 nanoseconds, so this is 1.5 seconds before the epoch. Seconds round down
        // to -2 and the nanoseconds add half a second back: -2 + 0.5 = -1.5.
        var time = DateTimeOffset.UnixEpoch.AddTicks(-15_000_000);

        var timestamp = DocTimestamp.FromDateTimeOffset(time);

        Assert.Equal((-2L, 500_000_000), (timestamp.Seconds, timestamp.Nanoseconds));
        Assert.Equal(time, timestamp.ToDateTimeOffset());
        Assert.Equal("1969-12-31T23:59:58.5Z", timestamp.ToString());
        // Ordering holds below zero too: -1.5 comes before -1.
        Assert.True(timestamp < new DocTimestamp(-1, 0));
    }
}
