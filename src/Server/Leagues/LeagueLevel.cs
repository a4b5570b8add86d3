namespace Orvane.Server.Leagues;

/// <summary>One league of the configuration: its place (0 the bottom), ids, ticket multiplier and the movers per group size.</summary>
public sealed record LeagueLevel(int Index, string Key, string LeagueId, string DisplayId, double TicketMultiplier, IReadOnlyDictionary<int, LeagueMovers> Transitions);
