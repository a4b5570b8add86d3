using System.Globalization;

namespace Orvane.Wire;

/// <summary>
/// A document-database timestamp: whole seconds since the Unix epoch and nanoseconds within the
/// second, in the years 1 to 9999. Timestamps compare and sort by time; a date-time converts with
/// 100 ns precision. Client and server read timestamps by these same rules, so a timestamp one
/// side accepts the other does too.
/// </summary>
public readonly record struct DocTimestamp : IComparable<DocTimestamp>
{
    public const int NanosPerSecond = 1_000_000_000;

    // Year 1 to year 9999, as the hosted service accepts.
    public const long MinSeconds = -62_135_596_800;
    public const long MaxSeconds = 253_402_300_799;

    public DocTimestamp(long seconds, int nanoseconds)
    {
        if (seconds is < MinSeconds or > MaxSeconds)
            throw new ArgumentOutOfRangeException(nameof(seconds), "Timestamp seconds must fall in the years 1 to 9999");
        if (nanoseconds is < 0 or >= NanosPerSecond)
            throw new ArgumentOutOfRangeException(nameof(nanoseconds), "Timestamp nanoseconds must be 0..999999999");
        Seconds = seconds;
        Nanoseconds = nanoseconds;
    }

    public long Seconds { get; }
    public int Nanoseconds { get; }

    /// <summary>A time before the epoch keeps its nanoseconds positive: one tick before it is (-1, 999999900).</summary>
    public static DocTimestamp FromDateTimeOffset(DateTimeOffset time)
    {
        var ticks = time.UtcTicks - DateTimeOffset.UnixEpoch.UtcTicks;
        var seconds = Math.DivRem(ticks, TimeSpan.TicksPerSecond, out var rest);
        if (rest < 0)
        {
            seconds--;
            rest += TimeSpan.TicksPerSecond;
        }

        return new DocTimestamp(seconds, (int)(rest * 100));
    }

    /// <summary>An unmarked date-time is taken as UTC.</summary>
    public static DocTimestamp FromDateTime(DateTime time) => FromDateTimeOffset(time.Kind switch
    {
        DateTimeKind.Unspecified => new DateTimeOffset(DateTime.SpecifyKind(time, DateTimeKind.Utc)),
        _ => new DateTimeOffset(time.ToUniversalTime()),
    });

    /// <summary>The time with 100 ns precision: nanoseconds below that are dropped.</summary>
    public DateTimeOffset ToDateTimeOffset() =>
        DateTimeOffset.UnixEpoch.AddTicks(Seconds * TimeSpan.TicksPerSecond + Nanoseconds / 100);

    public int CompareTo(DocTimestamp other)
    {
        var bySeconds = Seconds.CompareTo(other.Seconds);
        return bySeconds != 0 ? bySeconds : Nanoseconds.CompareTo(other.Nanoseconds);
    }

    public static bool operator <(DocTimestamp a, DocTimestamp b) => a.CompareTo(b) < 0;
    public static bool operator >(DocTimestamp a, DocTimestamp b) => a.CompareTo(b) > 0;
    public static bool operator <=(DocTimestamp a, DocTimestamp b) => a.CompareTo(b) <= 0;
    public static bool operator >=(DocTimestamp a, DocTimestamp b) => a.CompareTo(b) >= 0;

    /// <summary>ISO 8601 in UTC with as many fraction digits as needed, e.g. "2026-03-01T12:00:00.5Z".</summary>
    public override string ToString()
    {
        var whole = DateTimeOffset.UnixEpoch.AddSeconds(Seconds).ToString("yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture);
        return Nanoseconds == 0 ? whole + "Z" : whole + "." + Nanoseconds.ToString("D9", CultureInfo.InvariantCulture).TrimEnd('0') + "Z";
    }
}
