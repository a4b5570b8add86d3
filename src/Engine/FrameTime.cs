namespace Engine;

/// <summary>
/// Frame time. Advanced once at the start of every frame from the injected <see cref="IFrameClock"/>:
/// <see cref="UnscaledDeltaTime"/> is the real time since the previous frame; <see cref="DeltaTime"/>
/// is that, capped at <see cref="MaximumDeltaTime"/>, times <see cref="TimeScale"/>.
/// </summary>
public sealed class FrameTime
{
    private float _timeScale = 1f;
    private double _lastClock = double.NaN;

    private float _deltaTime;
    private float _fixedDeltaTime = 0.02f;

    /// <summary>Scaled seconds of this frame; inside a fixed step, <see cref="FixedDeltaTime"/>.</summary>
    public float DeltaTime => InFixedStep ? _fixedDeltaTime : _deltaTime;

    /// <summary>Scaled seconds of one physics step.</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (value <= 0 || float.IsNaN(value))
                throw new ArgumentOutOfRangeException(nameof(value), "A fixed step must be positive.");
            _fixedDeltaTime = value;
        }
    }

    internal bool InFixedStep { get; set; }
    internal double FixedAccumulator { get; set; }
    public float UnscaledDeltaTime { get; private set; }
    public double TimeAsDouble { get; private set; }
    public double UnscaledTimeAsDouble { get; private set; }
    public float Time => (float)TimeAsDouble;
    public float UnscaledTime => (float)UnscaledTimeAsDouble;

    /// <summary>Frames begun so far; 1 during the first frame.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Longest scaled step of one frame, so a stall does not make the game jump far.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Multiplier of scaled time; 0 pauses scaled time (unscaled time and real-time waits go on).</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value))
                throw new ArgumentOutOfRangeException(nameof(value), "Time scale cannot be negative.");
            _timeScale = value;
        }
    }

    /// <summary>Frames per second the loop aims for; -1 leaves it to the platform.</summary>
    public int TargetFrameRate { get; set; } = -1;

    internal void Advance(double clockSeconds)
    {
        var delta = double.IsNaN(_lastClock) ? 0 : Math.Max(0, clockSeconds - _lastClock);
        _lastClock = clockSeconds;
        FrameCount++;
        UnscaledDeltaTime = (float)delta;
        UnscaledTimeAsDouble += delta;
        _deltaTime = (float)Math.Min(delta, MaximumDeltaTime) * _timeScale;
        TimeAsDouble += _deltaTime;
        FixedAccumulator += _deltaTime;
    }

    internal void Start(double clockSeconds) => _lastClock = clockSeconds;
}
