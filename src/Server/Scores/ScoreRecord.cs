namespace Orvane.Server.Scores;

/// <summary>A round's record as the game sends it, after it was opened and checked.</summary>
public readonly record struct ScoreRecord(int Score, int Tickets);
