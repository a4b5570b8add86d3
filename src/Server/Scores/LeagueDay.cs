namespace Orvane.Server.Scores;

/// <summary>A player's league group of the day: the league's ticket multiplier and the leagues-instance path of the player's record in the group.</summary>
public sealed record LeagueDay(double TicketMultiplier, string RecordPath);
