namespace Engine;

/// <summary>A clock that moves only when told to: frames are stepped on it without sleeping.</summary>
public sealed class ManualFrameClock : IFrameClock
{
    public double Seconds { get; private set; }

    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Seconds += seconds;
    }
}
