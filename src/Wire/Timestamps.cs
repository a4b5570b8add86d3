using System.Globalization;

namespace Orvane.Wire;

/// <summary>
/// The document database's timestamps as both peers read them: whole seconds since the Unix epoch
/// and nanoseconds within the second, in the years 1 to 9999, ordered by time. Client and server
/// check and convert by these same rules, so a timestamp one side accepts the other does too.
/// </summary>
public static class Timestamps
{
    public const int NanosPerSecond = 1_000_000_000;

    // Year 1 to year 9999, as the hosted service accepts.
    public const long MinSeconds = -62_135_596_800;
    public const long MaxSeconds = 253_402_300_799;

    /// <exception cref="ArgumentOutOfRangeException">Either part is out of range.</exception>
    public static void Check(long seconds, int nanoseconds)
    {
        if (seconds is < MinSeconds or > MaxSeconds)
            throw new ArgumentOutOfRangeException(nameof(seconds), "Timestamp seconds must fall in the years 1 to 9999");
        if (nanoseconds is < 0 or >= NanosPerSecond)
            throw new ArgumentOutOfRangeException(nameof(nanoseconds), "Timestamp nanoseconds must be 0..999999999");
    }

    /// <summary>
    /// Splits a time into seconds and nanoseconds; a time before the epoch keeps its nanoseconds
    /// positive, so one tick before the epoch is (-1, 999999900).
    /// </summary>
    public static (long Seconds, int Nanoseconds) Split(DateTimeOffset time)
    {
        var ticks = time.UtcTicks - DateTimeOffset.UnixEpoch.UtcTicks;
        var seconds = Math.DivRem(ticks, TimeSpan.TicksPerSecond, out var rest);
        if (rest < 0)
        {
            seconds--;
            rest += TimeSpan.TicksPerSecond;
        }

        return (seconds, (int)(rest * 100));
    }

    /// <summary>An unmarked date-time is taken as UTC.</summary>
    public static DateTimeOffset AsUtc(DateTime time) => time.Kind switch
    {
        DateTimeKind.Unspecified => new DateTimeOffset(DateTime.SpecifyKind(time, DateTimeKind.Utc)),
        _ => new DateTimeOffset(time.ToUniversalTime()),
    };

    /// <summary>The time with 100 ns precision: nanoseconds below that are dropped.</summary>
    public static DateTimeOffset ToDateTimeOffset(long seconds, int nanoseconds) =>
        DateTimeOffset.UnixEpoch.AddTicks(seconds * TimeSpan.TicksPerSecond + nanoseconds / 100);

    public static int Compare(long seconds, int nanoseconds, long otherSeconds, int otherNanoseconds)
    {
        var bySeconds = seconds.CompareTo(otherSeconds);
        return bySeconds != 0 ? bySeconds : nanoseconds.CompareTo(otherNanoseconds);
    }

    /// <summary>ISO 8601 in UTC with as many fraction digits as needed, e.g. "2026-03-01T12:00:00.5Z".</summary>
    public static string Format(long seconds, int nanoseconds)
    {
        var whole = DateTimeOffset.UnixEpoch.AddSeconds(seconds).ToString("yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture);
        return nanoseconds == 0 ? whole + "Z" : whole + "." + nanoseconds.ToString("D9", CultureInfo.InvariantCulture).TrimEnd('0') + "Z";
    }
}
