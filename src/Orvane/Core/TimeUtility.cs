namespace Orvane.Core;

using System.Globalization;

/// <summary>
/// The current time in UTC, conversions to and from Unix time, the device's zone offset and the
/// countdown text. All rule logic takes the current time from <see cref="TimeNow"/>.
/// </summary>
public static class TimeUtility
{
    /// <summary>
    /// The clock behind <see cref="TimeNow"/>: the ambient context's (<see cref="OrvaneContext.Clock"/>),
    /// which the app makes follow the server's dev clock and a test host gives its own.
    /// </summary>
    public static TimeProvider Clock => OrvaneContext.Current.Clock;

    /// <summary>The current time, kind UTC.</summary>
    public static DateTime TimeNow() => Clock.GetUtcNow().UtcDateTime;

    /// <summary>Whole seconds since the epoch, truncated; a local or unmarked time is taken as device local time.</summary>
    public static long ToUnixTime(DateTime dateTime) => ToUnixTime(dateTime, TimeZoneInfo.Local);

    /// <summary>Whole milliseconds since the epoch, truncated; a local or unmarked time is taken as device local time.</summary>
    public static long ToUnixTimeMs(DateTime dateTime) => ToUnixTimeMs(dateTime, TimeZoneInfo.Local);

    /// <summary>
    /// The instant <paramref name="unixSeconds"/> after the epoch, kind UTC, so that it converts
    /// back to the same instant in any time zone. Callers holding milliseconds divide by 1000 first.
    /// </summary>
    public static DateTime FromUnixTime(long unixSeconds)
    {
        const long maxSeconds = long.MaxValue / TimeSpan.TicksPerSecond;
        if (unixSeconds is > maxSeconds or < -maxSeconds)
        {
            throw new ArgumentOutOfRangeException(nameof(unixSeconds), unixSeconds, "Not a representable date.");
        }

        return DateTime.UnixEpoch.AddTicks(unixSeconds * TimeSpan.TicksPerSecond);
    }

    /// <summary>
    /// The hours component of the difference between <paramref name="dateTime"/> and its UTC
    /// equivalent: the local offset in whole hours, truncated toward zero; 0 for a UTC time.
    /// </summary>
    public static int TimeZoneOffset(DateTime dateTime) => TimeZoneOffset(dateTime, TimeZoneInfo.Local);

    /// <summary>
    /// The countdown text: the two largest units that apply ("2d 5h", "4h", "12m 5s", "59s"),
    /// empty for less than a second or a negative span.
    /// </summary>
    public static string TimeSpanToString(TimeSpan span) => TimeSpanToString(span, "");

    /// <summary>
    /// The countdown text of <paramref name="span"/>, as <see cref="TimeSpanToString(TimeSpan)"/>;
    /// <paramref name="shown"/> itself when it already reads so, so a countdown refreshed every
    /// second makes a new string only when its text changes.
    /// </summary>
    public static string TimeSpanToString(TimeSpan span, string shown)
    {
        ArgumentNullException.ThrowIfNull(shown);
        // "10675199d 2h" is the longest text a span can have
        Span<char> text = stackalloc char[24];
        var length = 0;
        if (span.Days >= 1)
        {
            AppendUnit(text, ref length, span.Days, 'd');
            AppendUnit(text, ref length, span.Hours, 'h');
        }
        else if (span.Hours >= 1)
        {
            AppendUnit(text, ref length, span.Hours, 'h');
            AppendUnit(text, ref length, span.Minutes, 'm');
        }
        else
        {
            AppendUnit(text, ref length, span.Minutes, 'm');
            AppendUnit(text, ref length, span.Seconds, 's');
        }

        ReadOnlySpan<char> result = text[..length].TrimEnd(' ');
        return result.SequenceEqual(shown) ? shown : new string(result);
    }

    internal static long ToUnixTime(DateTime dateTime, TimeZoneInfo localZone) =>
        SinceEpoch(dateTime, localZone).Ticks / TimeSpan.TicksPerSecond;

    internal static long ToUnixTimeMs(DateTime dateTime, TimeZoneInfo localZone) =>
        SinceEpoch(dateTime, localZone).Ticks / TimeSpan.TicksPerMillisecond;

    internal static int TimeZoneOffset(DateTime dateTime, TimeZoneInfo localZone) =>
        UtcOffset(dateTime, localZone).Hours;

    // In ticks, not dates: the first and last representable times have no UTC date on the far side
    // of the zone's offset.
    private static TimeSpan SinceEpoch(DateTime dateTime, TimeZoneInfo localZone) =>
        new TimeSpan(dateTime.Ticks - DateTime.UnixEpoch.Ticks) - UtcOffset(dateTime, localZone);

    // The zone's offset at that wall-clock time; a time inside a daylight-saving gap gets the
    // standard offset instead of an exception.
    private static TimeSpan UtcOffset(DateTime dateTime, TimeZoneInfo localZone) =>
        dateTime.Kind == DateTimeKind.Utc
            ? TimeSpan.Zero
            : localZone.GetUtcOffset(DateTime.SpecifyKind(dateTime, DateTimeKind.Unspecified));

    private static void AppendUnit(Span<char> text, ref int length, int component, char unit)
    {
        if (component > 0)
        {
            component.TryFormat(text[length..], out var written, default, CultureInfo.InvariantCulture);
            length += written;
            text[length++] = unit;
            text[length++] = ' ';
        }
    }
}
