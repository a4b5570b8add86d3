namespace Orvane.Server.Boot;

/// <summary>What the boot answer tells one game: its newest build and its feature flags.</summary>
public sealed class BootGame
{
    /// <summary>Builds below this number must update.</summary>
    public int BuildNumber { get; set; } = 1;

    public bool AllowUnverifiedMode { get; set; } = true;

    /// <summary>Anonymous players created before this moment (Unix milliseconds) keep the registered look.</summary>
    public long LegacyAnonCeaseTimestampMs { get; set; } = 946_684_800_000;

    public bool AllowAnonymousGoogle { get; set; } = true;

    public bool CanVerifyOnDiscord { get; set; } = true;

    /// <summary>Without a scheme: the app opens it in the Discord app (discord://) when one is installed, else over https.</summary>
    public string DiscordVerifyUrl { get; set; } = "discord.example/verify/pellam";

    public int TicketsForVerifyOnDiscord { get; set; } = 1000;

    public bool HasJackpots { get; set; } = true;

    public bool HasBoosts { get; set; } = true;

    public bool HasLeagues { get; set; } = true;

    public bool HasNostr { get; set; } = true;

    /// <summary>What one round of the game can make: score records beyond it are refused.</summary>
    public Scores.ScoreRules Score { get; set; } = new();
}
