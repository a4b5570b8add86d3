namespace Orvane.Server.Scores;

/// <summary>
/// What a submission came to: the player's total in the current draw after it, the tickets it
/// added, and why it was refused when no round of the game makes the record.
/// </summary>
public sealed record ScoreOutcome(long TotalPlayerTickets, long Credited, string? Refusal = null);
