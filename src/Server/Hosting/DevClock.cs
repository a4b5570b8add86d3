namespace Orvane.Server.Hosting;

/// <summary>
/// The server's clock: the given base clock plus an offset an admin can move, so that a day
/// change or the end of a draw can be reached in a demo or a test without waiting.
/// </summary>
public sealed class DevClock(TimeProvider baseClock) : TimeProvider
{
    private long _offsetTicks;

    public TimeSpan Offset
    {
        get => TimeSpan.FromTicks(Interlocked.Read(ref _offsetTicks));
        set
        {
            Interlocked.Exchange(ref _offsetTicks, value.Ticks);
            Moved?.Invoke();
        }
    }

    /// <summary>Raised after the offset changes, so waiting jobs can look at the new time at once.</summary>
    public event Action? Moved;

    public override DateTimeOffset GetUtcNow() => baseClock.GetUtcNow() + Offset;

    public override TimeZoneInfo LocalTimeZone => baseClock.LocalTimeZone;

    public override long TimestampFrequency => baseClock.TimestampFrequency;

    public override long GetTimestamp() => baseClock.GetTimestamp();
}
