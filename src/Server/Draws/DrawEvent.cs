namespace Orvane.Server.Draws;

/// <summary>One draw event as the server keeps it: its game, schedule, random seed and how far the job has taken it.</summary>
public sealed record DrawEvent(string EventId, string GameId, long StartMs, long EndMs, long Seed, DrawState State, string? ForcedWinner);
