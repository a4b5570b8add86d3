namespace Orvane.Server.Scores;

/// <summary>What a submission came to: the player's total in the current draw after it, and the tickets it added.</summary>
public sealed record ScoreOutcome(long TotalPlayerTickets, long Credited);
