namespace Orvane.Server.Identities;

/// <summary>What binding a Discord code did.</summary>
public enum DiscordBindOutcome
{
    Bound,
    Unknown,
    Expired,
    AlreadyUsed,
}
