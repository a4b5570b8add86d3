using System.Text.Json.Nodes;

namespace Orvane.Server.Devices;

/// <summary>
/// Sends push messages to a device token, for the admin action and for server services: the
/// message goes to the token's installation over its device channel, or waits for its next start.
/// </summary>
public sealed class PushDelivery(PushTokens tokens, DeviceChannels channels)
{
    public (PushOutcome Outcome, string? MessageId) Send(string token, IEnumerable<KeyValuePair<string, string>> data, bool opened)
    {
        if (tokens.InstallationOf(token) is not { } installation)
            return (PushOutcome.Unregistered, null);
        var messageId = Guid.NewGuid().ToString("N");
        channels.Send(installation, "push", new JsonObject
        {
            ["messageId"] = messageId,
            ["data"] = new JsonArray(data.Select(p => (JsonNode)new JsonArray(p.Key, p.Value)).ToArray()),
            ["opened"] = opened,
        }.ToJsonString());
        return (PushOutcome.Queued, messageId);
    }
}
