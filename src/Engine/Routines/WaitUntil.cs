namespace Engine.Routines;

/// <summary>Yielded from a stepwise routine: resume on the first later frame at which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}
