namespace Orvane.Server.Leagues;

/// <summary>Settings of the league service (section "Leagues").</summary>
public sealed class LeagueSettings
{
    public const int MinGroupSize = 2;
    public const int MaxGroupSize = 50;

    /// <summary>Members of a daily group, bots included; clamped to 2..50 when used.</summary>
    public int GroupSize { get; set; } = 10;

    /// <summary>The bots' seed; the draws' seed when unset, a fresh one per run when neither is set.</summary>
    public string? RandomSeed { get; set; }
}
