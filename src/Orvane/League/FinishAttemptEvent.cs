namespace Orvane.League;

/// <summary>A league attempt's round was finished at <see cref="Timestamp"/> (UTC).</summary>
public sealed class FinishAttemptEvent : IAttemptEvent
{
    public required string RoundId { get; set; }

    public required DateTime Timestamp { get; init; }
}
