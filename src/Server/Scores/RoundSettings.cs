namespace Orvane.Server.Scores;

/// <summary>Settings of server-side rounds (section "Rounds").</summary>
public sealed class RoundSettings
{
    public const double MaxCooldownSeconds = 300;

    /// <summary>The wait between a player's round starts; 0 (none) by default.</summary>
    public double CooldownSeconds { get; set; }

    /// <summary>The cooldown as used: at most <see cref="MaxCooldownSeconds"/>; none when it is not a positive number.</summary>
    public TimeSpan Cooldown =>
        double.IsFinite(CooldownSeconds) && CooldownSeconds > 0 ? TimeSpan.FromSeconds(Math.Min(CooldownSeconds, MaxCooldownSeconds)) : TimeSpan.Zero;
}
