using System.Diagnostics;

namespace Engine;

/// <summary>Real time from the high-resolution monotonic timer.</summary>
public sealed class SystemFrameClock : IFrameClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public double Seconds => Stopwatch.GetElapsedTime(_start).TotalSeconds;
}
