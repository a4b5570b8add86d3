using System.Text;
using Orvane.Core;
using Orvane.Platform.Messaging;

namespace Orvane.Messaging;

/// <summary>
/// Acts on the data of a push notification the player opened: a live stream, a social profile, a
/// web link, or a Lightning withdrawal link split over "lightning0" … "lightning9".
/// </summary>
/// <remarks>The link opener and the web addresses used when an app is missing are those of the ambient context (<see cref="OrvaneContext"/>).</remarks>
public static class CloudMessagingUtility
{
    /// <summary>Walks the data in its order; a handler that throws ends the walk.</summary>
    public static void HandleNotificationMessage(PushMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (message.Data.Count == 0)
            return;
        foreach (var (key, value) in message.Data)
        {
            switch (key)
            {
                case "twitch":
                    HandleTwitchNotification(key, value);
                    break;
                case "twitter":
                    HandleTwitterNotification(key, value);
                    break;
                case "website":
                    HandleWebsiteNotification(key, value);
                    break;
                case "lightning0":
                    HandleLightningNotification(message);
                    break;
            }
        }
    }

    public static void HandleTwitchNotification(string key, string value)
    {
        var hasApp = UtilityPlugin.CanOpenUrl("twitch://");
        TLog.Info($"Cloud data contains {key}, hasTwitchApp: {hasApp} with channel: {value}");
        Open(hasApp ? "twitch://stream/" + Uri.EscapeDataString(value) : OrvaneContext.Current.TwitchWebBase + Uri.EscapeDataString(value));
    }

    public static void HandleTwitterNotification(string key, string value)
    {
        var hasApp = UtilityPlugin.CanOpenUrl("twitter://");
        TLog.Info($"Cloud data contains {key}, hasTwitterApp: {hasApp} with user: {value}");
        Open(hasApp ? "twitter://user?screen_name=" + Uri.EscapeDataString(value) : OrvaneContext.Current.TwitterWebBase + Uri.EscapeDataString(value));
    }

    public static void HandleWebsiteNotification(string key, string value)
    {
        TLog.Info("Cloud data contains website url: " + value);
        Open(value);
    }

    /// <summary>Joins "lightning0", "lightning1" … up to the first missing key and opens it in the wallet, when one is installed.</summary>
    public static void HandleLightningNotification(PushMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (!UtilityPlugin.HasLightningWallet())
            return;
        var joined = new StringBuilder();
        for (var i = 0; i < 10 && message.Data.TryGetValue("lightning" + i, out var part); i++)
            joined.Append(part);
        // the link may be a withdrawal that pays whoever holds it: it is never logged
        TLog.Info("Cloud data contains a lightning link");
        Open("lightning:" + joined);
    }

    private static void Open(string url)
    {
        if (!OrvaneContext.Current.OpenUrl(url))
            TLog.Warning("The link was not opened");
    }
}
