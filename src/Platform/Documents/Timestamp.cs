using System.Globalization;

namespace Orvane.Platform.Documents;

/// <summary>
/// A document-database timestamp: whole seconds since the Unix epoch and nanoseconds within the
/// second. Timestamps compare and sort by time; a date-time converts with 100 ns precision.
/// </summary>
public readonly struct Timestamp : IComparable<Timestamp>, IEquatable<Timestamp>
{
    public const int NanosPerSecond = 1_000_000_000;

    public Timestamp(long seconds, int nanoseconds)
    {
        if (nanoseconds is < 0 or >= NanosPerSecond)
            throw new ArgumentOutOfRangeException(nameof(nanoseconds), "Nanoseconds must be 0..999999999");
        if (seconds is < -62_135_596_800 or > 253_402_300_799)
            throw new ArgumentOutOfRangeException(nameof(seconds), "Seconds must fall in the years 1 to 9999");
        Seconds = seconds;
        Nanoseconds = nanoseconds;
    }

    public long Seconds { get; }
    public int Nanoseconds { get; }

    public static Timestamp FromDateTimeOffset(DateTimeOffset time)
    {
        var ticks = time.UtcTicks - DateTimeOffset.UnixEpoch.UtcTicks;
        var seconds = Math.DivRem(ticks, TimeSpan.TicksPerSecond, out var rest);
        if (rest < 0)
        {
            seconds--;
            rest += TimeSpan.TicksPerSecond;
        }

        return new Timestamp(seconds, (int)(rest * 100));
    }

    /// <summary>An unmarked date-time is taken as UTC.</summary>
    public static Timestamp FromDateTime(DateTime time) => FromDateTimeOffset(time.Kind switch
    {
        DateTimeKind.Unspecified => new DateTimeOffset(DateTime.SpecifyKind(time, DateTimeKind.Utc)),
        _ => new DateTimeOffset(time.ToUniversalTime()),
    });

    public DateTimeOffset ToDateTimeOffset() =>
        DateTimeOffset.UnixEpoch.AddTicks(Seconds * TimeSpan.TicksPerSecond + Nanoseconds / 100);

    /// <summary>The time as a UTC date-time.</summary>
    public DateTime ToDateTime() => ToDateTimeOffset().UtcDateTime;

    public int CompareTo(Timestamp other)
    {
        var bySeconds = Seconds.CompareTo(other.Seconds);
        return bySeconds != 0 ? bySeconds : Nanoseconds.CompareTo(other.Nanoseconds);
    }

    public bool Equals(Timestamp other) => Seconds == other.Seconds && Nanoseconds == other.Nanoseconds;
    public override bool Equals(object? obj) => obj is Timestamp other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(Seconds, Nanoseconds);

    public static bool operator ==(Timestamp a, Timestamp b) => a.Equals(b);
    public static bool operator !=(Timestamp a, Timestamp b) => !a.Equals(b);
    public static bool operator <(Timestamp a, Timestamp b) => a.CompareTo(b) < 0;
    public static bool operator >(Timestamp a, Timestamp b) => a.CompareTo(b) > 0;
    public static bool operator <=(Timestamp a, Timestamp b) => a.CompareTo(b) <= 0;
    public static bool operator >=(Timestamp a, Timestamp b) => a.CompareTo(b) >= 0;

    /// <summary>ISO 8601 in UTC with as many fraction digits as needed, e.g. "2026-03-01T12:00:00.5Z".</summary>
    public override string ToString()
    {
        var whole = DateTimeOffset.UnixEpoch.AddSeconds(Seconds).ToString("yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture);
        return Nanoseconds == 0 ? whole + "Z" : whole + "." + Nanoseconds.ToString("D9", CultureInfo.InvariantCulture).TrimEnd('0') + "Z";
    }
}
