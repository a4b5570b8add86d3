namespace Orvane.League;

/// <summary>A league attempt's round was started on the league server.</summary>
public sealed class StartAttemptEvent : IAttemptEvent
{
    public required string RoundId { get; set; }

    public required LeagueAttemptActions.AttemptAvailableData AttemptData { get; init; }
}
