namespace Orvane.Server.Documents;

/// <summary>A document-database timestamp: seconds since the Unix epoch and nanoseconds within that second.</summary>
public readonly record struct DocTimestamp : IComparable<DocTimestamp>
{
    public const int NanosPerSecond = 1_000_000_000;

    // Year 1 to year 9999, as the hosted service accepts.
    public const long MinSeconds = -62_135_596_800;
    public const long MaxSeconds = 253_402_300_799;

    public DocTimestamp(long seconds, int nanoseconds)
    {
        if (seconds is < MinSeconds or > MaxSeconds)
            throw new ArgumentOutOfRangeException(nameof(seconds), "Timestamp seconds out of range");
        if (nanoseconds is < 0 or >= NanosPerSecond)
            throw new ArgumentOutOfRangeException(nameof(nanoseconds), "Timestamp nanoseconds must be 0..999999999");
        Seconds = seconds;
        Nanoseconds = nanoseconds;
    }

    public long Seconds { get; }
    public int Nanoseconds { get; }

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

    public override string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Timestamp(seconds={Seconds}, nanoseconds={Nanoseconds})");
}
