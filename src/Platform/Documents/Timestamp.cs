using Orvane.Wire;

namespace Orvane.Platform.Documents;

/// <summary>
/// A document-database timestamp: whole seconds since the Unix epoch and nanoseconds within the
/// second. Timestamps compare and sort by time; a date-time converts with 100 ns precision.
/// </summary>
public readonly struct Timestamp : IComparable<Timestamp>, IEquatable<Timestamp>
{
    public const int NanosPerSecond = Timestamps.NanosPerSecond;

    public Timestamp(long seconds, int nanoseconds)
    {
        Timestamps.Check(seconds, nanoseconds);
        Seconds = seconds;
        Nanoseconds = nanoseconds;
    }

    public long Seconds { get; }
    public int Nanoseconds { get; }

    public static Timestamp FromDateTimeOffset(DateTimeOffset time)
    {
        var (seconds, nanoseconds) = Timestamps.Split(time);
        return new Timestamp(seconds, nanoseconds);
    }

    /// <summary>An unmarked date-time is taken as UTC.</summary>
    public static Timestamp FromDateTime(DateTime time) => FromDateTimeOffset(Timestamps.AsUtc(time));

    public DateTimeOffset ToDateTimeOffset() => Timestamps.ToDateTimeOffset(Seconds, Nanoseconds);

    /// <summary>The time as a UTC date-time.</summary>
    public DateTime ToDateTime() => ToDateTimeOffset().UtcDateTime;

    public int CompareTo(Timestamp other) => Timestamps.Compare(Seconds, Nanoseconds, other.Seconds, other.Nanoseconds);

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
    public override string ToString() => Timestamps.Format(Seconds, Nanoseconds);
}
