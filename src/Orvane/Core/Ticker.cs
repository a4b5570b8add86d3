namespace Orvane.Core;

using Orvane.Reactive;

/// <summary>
/// An observable clock that publishes the current time once per interval of frame time.
/// Made only by <see cref="TickerProvider"/>, which pumps it each frame.
/// </summary>
public sealed class Ticker
{
    private readonly float _interval;
    private readonly Variable<DateTime> _tickTock;
    private float _timeToRefresh;

    internal Ticker(float interval, DateTime now)
    {
        _interval = interval;
        _tickTock = new Variable<DateTime>(now);
    }

    /// <summary>
    /// The time of the latest tick: the creation time on subscribing, then the time of the first
    /// frame after creation, then one value per interval of accumulated frame time.
    /// </summary>
    public IObservable<DateTime> TickTock => _tickTock;

    internal bool Destroyed { get; set; }

    /// <summary>
    /// Advances by one frame; a tick drops the overshoot, so ticks fall on frame boundaries. A
    /// subscriber's exception leaves this call, with the next tick already scheduled.
    /// </summary>
    internal void Update(float deltaTime, DateTime now)
    {
        if (Destroyed)
        {
            return;
        }

        _timeToRefresh -= deltaTime;
        if (_timeToRefresh > 0f)
        {
            return;
        }

        _timeToRefresh = _interval;
        _tickTock.Value = now;
    }
}
