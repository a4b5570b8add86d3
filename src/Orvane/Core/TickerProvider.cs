namespace Orvane.Core;

using Orvane.Analytics;
using Orvane.Reactive;

/// <summary>
/// Owns the tickers and is the only timer of the system: the entry object calls
/// <see cref="Update"/> once per frame with the scaled frame time.
/// </summary>
/// <remarks>
/// Tickers may be created or destroyed from inside a tick: a new one is first pumped on the
/// next frame, a destroyed one is not pumped again, not even later in the same pass.
/// </remarks>
public sealed class TickerProvider
{
    private readonly TimeProvider? _clock;
    private SnapshotList<Ticker> _tickers;

    /// <summary>A provider reading <see cref="TimeUtility.Clock"/>.</summary>
    public TickerProvider()
    {
    }

    /// <summary>A provider reading its own clock.</summary>
    public TickerProvider(TimeProvider clock) => _clock = clock ?? throw new ArgumentNullException(nameof(clock));

    internal int Count => _tickers.Count;

    /// <summary>Creates a ticker of <paramref name="interval"/> seconds; it ticks on the very next frame.</summary>
    public Ticker CreateTicker(float interval)
    {
        if (!(interval > 0f) || float.IsInfinity(interval))
        {
            throw new ArgumentOutOfRangeException(nameof(interval), interval, "A ticker interval must be a positive number of seconds.");
        }

        var ticker = new Ticker(interval, Now());
        _tickers.Add(ticker);
        return ticker;
    }

    /// <summary>Removes <paramref name="ticker"/>; it stops ticking.</summary>
    public void DestroyTicker(Ticker ticker)
    {
        ArgumentNullException.ThrowIfNull(ticker);
        if (_tickers.Remove(ticker))
        {
            ticker.Destroyed = true;
        }
    }

    /// <summary>
    /// Advances every ticker in creation order, all with the same current time. A tick subscriber's
    /// exception is reported and stops neither its ticker nor the tickers after it.
    /// </summary>
    public void Update(float deltaTime)
    {
        var now = Now();
        var tickers = _tickers.BeginWalk();
        try
        {
            foreach (var ticker in tickers)
            {
                try
                {
                    ticker.Update(deltaTime, now);
                }
                catch (Exception e)
                {
                    OrvaneAnalytics.LogException(e);
                }
            }
        }
        finally
        {
            _tickers.EndWalk();
        }
    }

    private DateTime Now() => _clock is null ? TimeUtility.TimeNow() : _clock.GetUtcNow().UtcDateTime;
}
