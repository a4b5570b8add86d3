namespace Orvane.League;

using System.Globalization;
using Orvane.Core;
using Orvane.Reactive;

/// <summary>
/// The clock of the daily leagues: a league day is one UTC calendar day of three eight-hour
/// periods. Driven by a one-second ticker; every rule here reads UTC, only the displayed period
/// interval is local time.
/// </summary>
public sealed class LeagueTime : IDisposable
{
    public enum Period
    {
        Limbo = 0,
        First = 1,
        Second = 2,
        Third = 3,
    }

    public static readonly TimeSpan TimeSpanPeriod1 = TimeSpan.Zero;
    public static readonly TimeSpan TimeSpanPeriod2 = TimeSpan.FromHours(8);
    public static readonly TimeSpan TimeSpanPeriod3 = TimeSpan.FromHours(16);
    public static readonly TimeSpan TimeSpanPeriodEnd = TimeSpan.FromHours(24);

    // asked on every tick: one array for all calls
    private static readonly Period[] s_periods = [Period.First, Period.Second, Period.Third];

    private readonly Variable<string> _currentDay = new(string.Empty);
    private readonly Variable<Period> _currentPeriod = new(Period.Limbo);
    private readonly Variable<TimeSpan> _currentPeriodTimeRemaining = new(TimeSpan.Zero);
    private readonly SubscriptionGroup _subscriptions = new();
    private DateTime? _currentDate;

    public LeagueTime(TickerProvider tickerProvider)
    {
        ArgumentNullException.ThrowIfNull(tickerProvider);
        var ticker = tickerProvider.CreateTicker(1f);
        _subscriptions.Add(ticker.TickTock.Subscribe(Refresh));
    }

    /// <summary>The day key "yyyy-MM-dd" of the current UTC date; empty before the first refresh.</summary>
    public IReadableData<string> CurrentDay => _currentDay;

    public IReadableData<Period> CurrentPeriod => _currentPeriod;

    /// <summary>Time left until the end of the league day (24:00 UTC), zero in <see cref="Period.Limbo"/>.</summary>
    public IReadableData<TimeSpan> CurrentPeriodTimeRemaining => _currentPeriodTimeRemaining;

    /// <summary>The day key the league server uses for the UTC date of <paramref name="utc"/>.</summary>
    public static string DayKey(DateTime utc) => utc.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>Start and end of <paramref name="period"/> on the UTC date of <paramref name="utcNow"/>; <see cref="Period.Limbo"/> gives the moment twice.</summary>
    public static (DateTime Start, DateTime End) PeriodDateTime(DateTime utcNow, Period period)
    {
        var date = DateTime.SpecifyKind(utcNow.Date, DateTimeKind.Utc);
        return period switch
        {
            Period.First => (date + TimeSpanPeriod1, date + TimeSpanPeriod2),
            Period.Second => (date + TimeSpanPeriod2, date + TimeSpanPeriod3),
            Period.Third => (date + TimeSpanPeriod3, date + TimeSpanPeriodEnd),
            _ => (utcNow, utcNow),
        };
    }

    /// <summary>The period in force at <paramref name="utc"/>: bounds are inclusive, the earlier period wins at a boundary.</summary>
    public static Period PeriodAt(DateTime utc)
    {
        foreach (var period in s_periods)
        {
            var (start, end) = PeriodDateTime(utc, period);
            if (start <= utc && utc <= end)
                return period;
        }

        return Period.Limbo;
    }

    /// <summary>The period's interval in the device's local time ("8am - 4pm"), empty for <see cref="Period.Limbo"/>.</summary>
    public static string PeriodIntervalDisplay(Period period) => PeriodIntervalDisplay(period, TimeUtility.TimeNow(), TimeZoneInfo.Local);

    public static string PeriodIntervalDisplay(Period period, DateTime utcNow, TimeZoneInfo zone)
    {
        (TimeSpan From, TimeSpan To)? bounds = period switch
        {
            Period.First => (TimeSpanPeriod1, TimeSpanPeriod2),
            Period.Second => (TimeSpanPeriod2, TimeSpanPeriod3),
            Period.Third => (TimeSpanPeriod3, TimeSpanPeriodEnd),
            _ => null,
        };
        if (bounds is not { } b)
            return string.Empty;
        var date = DateTime.SpecifyKind(utcNow.Date, DateTimeKind.Utc);
        return Hour(date + b.From, zone) + " - " + Hour(date + b.To, zone);
    }

    private static string Hour(DateTime utc, TimeZoneInfo zone) =>
        TimeZoneInfo.ConvertTimeFromUtc(utc, zone).ToString("htt", CultureInfo.InvariantCulture).ToLowerInvariant();

    private void Refresh(DateTime tick)
    {
        var utc = tick.Kind == DateTimeKind.Utc ? tick : tick.ToUniversalTime();
        // the key is written out only when the date changes, not on every tick
        if (utc.Date != _currentDate)
        {
            _currentDate = utc.Date;
            var day = DayKey(utc);
            if (day != _currentDay.Value)
                _currentDay.Value = day;
        }

        var period = PeriodAt(utc);
        if (period != _currentPeriod.Value)
            _currentPeriod.Value = period;

        var remaining = period == Period.Limbo ? TimeSpan.Zero : DateTime.SpecifyKind(utc.Date, DateTimeKind.Utc) + TimeSpanPeriodEnd - utc;
        if (remaining != _currentPeriodTimeRemaining.Value)
            _currentPeriodTimeRemaining.Value = remaining < TimeSpan.Zero ? TimeSpan.Zero : remaining;
    }

    public void Dispose() => _subscriptions.Terminate();
}
