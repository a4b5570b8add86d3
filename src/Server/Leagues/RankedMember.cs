namespace Orvane.Server.Leagues;

/// <summary>A group member as ranked at the day's end.</summary>
public sealed record RankedMember(string Uid, long LeagueScore, long JoinedSecond);
