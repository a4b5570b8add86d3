namespace Engine;

/// <summary>The source of real (unscaled) time for the frame loop: seconds on a monotonic clock. Tests inject <see cref="ManualFrameClock"/>.</summary>
public interface IFrameClock
{
    double Seconds { get; }
}
