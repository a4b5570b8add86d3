using Orvane.Wire;

namespace Orvane.Platform.Documents;

/// <summary>
/// A document-database timestamp: whole seconds since the Unix epoch and nanoseconds within the
/// second. Timestamps compare and sort by time; a date-time converts with 100 ns precision.
/// </summary>
/// <remarks>The rules are the ones the server reads timestamps by (<see cref="DocTimestamp"/>).</remarks>
public readonly struct Timestamp : IComparable<Timestamp>, IEquatable<Timestamp>
{
    public const int NanosPerSecond = DocTimestamp.NanosPerSecond;

    private readonly DocTimestamp _time;

    public Timestamp(long seconds, int nanoseconds) => _time = new DocTimestamp(seconds, nanoseconds);

    private Timestamp(DocTimestamp time) => _time = time;

    public long Seconds => _time.Seconds;
    public int Nanoseconds => _time.Nanoseconds;

    public static Timestamp FromDateTimeOffset(DateTimeOffset time) => new(DocTimestamp.FromDateTimeOffset(time));

    /// <summary>An unmarked date-time is taken as UTC.</summary>
    public static Timestamp FromDateTime(DateTime time) => new(DocTimestamp.FromDateTime(time));

    public DateTimeOffset ToDateTimeOffset() => _time.ToDateTimeOffset();

    /// <summary>The time as a UTC date-time.</summary>
    public DateTime ToDateTime() => _time.ToDateTimeOffset().UtcDateTime;

    public int CompareTo(Timestamp other) => _time.CompareTo(other._time);

    public bool Equals(Timestamp other) => _time == other._time;
    public override bool Equals(object? obj) => obj is Timestamp other && Equals(other);
    public override int GetHashCode() => _time.GetHashCode();

    public static bool operator ==(Timestamp a, Timestamp b) => a._time == b._time;
    public static bool operator !=(Timestamp a, Timestamp b) => a._time != b._time;
    public static bool operator <(Timestamp a, Timestamp b) => a._time < b._time;
    public static bool operator >(Timestamp a, Timestamp b) => a._time > b._time;
    public static bool operator <=(Timestamp a, Timestamp b) => a._time <= b._time;
    public static bool operator >=(Timestamp a, Timestamp b) => a._time >= b._time;

    /// <summary>ISO 8601 in UTC with as many fraction digits as needed, e.g. "2026-03-01T12:00:00.5Z".</summary>
    public override string ToString() => _time.ToString();
}
