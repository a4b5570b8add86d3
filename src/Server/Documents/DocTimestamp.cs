/*
 * Wraps a seconds and nanoseconds pair as one immutable, ordered value, leaving the checking,
 * splitting and formatting to Timestamps. DocumentDatabase stamps each commit with one, stores the
 * two numbers in separate columns and rebuilds the value through the constructor when it reads a
 * row.
 */
using Orvane.Wire;

namespace Orvane.Server.Documents;

/// <summary>A document-database timestamp: seconds since the Unix epoch and nanoseconds within that second.</summary>
public readonly record struct DocTimestamp : IComparable<DocTimestamp>
{
    public DocTimestamp(long seconds, int nanoseconds)
    {
        // Runs before either property is set; default(DocTimestamp) skips it and is second 0,
        // nanosecond 0.
        Timestamps.Check(seconds, nanoseconds);
        Seconds = seconds;
        Nanoseconds = nanoseconds;
    }

    public long Seconds { get; }
    public int Nanoseconds { get; }

    public static DocTimestamp FromDateTimeOffset(DateTimeOffset time)
    {
        var (seconds, nanoseconds) = Timestamps.Split(time);
        return new DocTimestamp(seconds, nanoseconds);
    }

    /// <summary>An unmarked date-time is taken as UTC.</summary>
    public static DocTimestamp FromDateTime(DateTime time) => FromDateTimeOffset(Timestamps.AsUtc(time));

    /// <summary>
    /// DateTimeOffset counts in ticks of 100 ns, so it cannot hold the last two digits of
    /// Nanoseconds.
    /// </summary>
    public DateTimeOffset ToDateTimeOffset() => Timestamps.ToDateTimeOffset(Seconds, Nanoseconds);

    public int CompareTo(DocTimestamp other) => Timestamps.Compare(Seconds, Nanoseconds, other.Seconds, other.Nanoseconds);

    /// <summary>
    /// A record struct generates == and != but no ordering, so these four go through CompareTo and
    /// agree with sorting.
    /// </summary>
    public static bool operator <(DocTimestamp a, DocTimestamp b) => a.CompareTo(b) < 0;
    public static bool operator >(DocTimestamp a, DocTimestamp b) => a.CompareTo(b) > 0;
    public static bool operator <=(DocTimestamp a, DocTimestamp b) => a.CompareTo(b) <= 0;
    public static bool operator >=(DocTimestamp a, DocTimestamp b) => a.CompareTo(b) >= 0;

    public override string ToString() => Timestamps.Format(Seconds, Nanoseconds);
}
