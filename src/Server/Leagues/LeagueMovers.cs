namespace Orvane.Server.Leagues;

/// <summary>How many of a group of one size are promoted and relegated at the day's end.</summary>
public sealed record LeagueMovers(int Promote, int Relegate);
