namespace Orvane.Profile;

using Orvane.Core;
using Orvane.Core.Data;

/// <summary>The player's last looked-up location, <c>location</c> of the profile: country, region and the lookup's time.</summary>
public sealed class PlayerLocationData
{
    /// <summary>A lookup older than this is due again.</summary>
    public static readonly TimeSpan MaxPingTimeout = TimeSpan.FromHours(24);

    private readonly DataObject _node;

    public PlayerLocationData(DataObject profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        _node = ReportedRead.OrDefault(() => profile.ChildOrCreateEmpty("location"), new DataObject());
    }

    public string CountryCode => Text("countryCode");

    public string Region => Text("region");

    /// <summary>True when no lookup time is stored, the stored time lies in the future, or it is older than <see cref="MaxPingTimeout"/>.</summary>
    public bool RequiresLocationPing()
    {
        var stamp = ReportedRead.OrDefault(() => _node.OptionalLong("locationTimestamp"), null);
        if (stamp is not { } ms)
            return true;
        var age = TimeUtility.TimeNow() - TimeUtility.FromUnixTime(ms / 1000);
        return age < TimeSpan.Zero || age > MaxPingTimeout;
    }

    private string Text(string key) => ReportedRead.OrDefault(() => _node.OptionalString(key) ?? "", "");
}
