namespace Orvane.Profile;

using Orvane.Core.Data;

/// <summary>The player's Discord link, <c>discord</c> of the profile.</summary>
public sealed class DiscordVerificationData(DataObject profile)
{
    private readonly DataObject _node = ReportedRead.Child(profile, "discord");

    /// <summary>The linked Discord id; none when not linked.</summary>
    public string? DiscordId => ReportedRead.OrDefault(() => _node.OptionalString("discordId"), null);
}
