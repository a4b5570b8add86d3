namespace Engine.Routines;

/// <summary>Yielded from a stepwise routine: resume on the first frame at which scaled time has advanced by <see cref="Seconds"/> (so never in the same frame).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
