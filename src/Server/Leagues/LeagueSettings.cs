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

    /// <summary>Days of the game's real rounds, before a day, that the bots of that day draw their scores from; clamped to 1..30.</summary>
    public int BotRoundDays { get; set; } = 7;

    /// <summary>Fewer real rounds in those days than this, and the bots draw from <see cref="BotScores"/> instead.</summary>
    public int BotMinRounds { get; set; } = 30;

    /// <summary>The scores bots draw from while real rounds are too few, comma-separated; unset or unreadable: the pool's defaults.</summary>
    public string? BotScores { get; set; }
}
