namespace Engine.Routines;

/// <summary>Yielded from a stepwise routine: resume once unscaled (real) time has advanced by <see cref="Seconds"/>; runs on while time scale is 0.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}
