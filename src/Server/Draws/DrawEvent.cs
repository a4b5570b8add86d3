namespace Orvane.Server.Draws;

/// <summary>One draw event as the server keeps it: its game, schedule, random seed and how far the job has taken it.</summary>
public sealed record DrawEvent
{
    public required string EventId { get; init; }

    public required string GameId { get; init; }

    public required long StartMs { get; init; }

    public required long EndMs { get; init; }

    /// <summary>The seed the winners are drawn with.</summary>
    public required long Seed { get; init; }

    public required DrawState State { get; init; }

    /// <summary>The player an admin chose to win, if any.</summary>
    public string? ForcedWinner { get; init; }
}
