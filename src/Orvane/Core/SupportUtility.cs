namespace Orvane.Core;

using Orvane.Analytics;
using Orvane.Auth;
using Orvane.Localization;

/// <summary>
/// The player's support actions: versions and the user id to the clipboard, the help e-mail,
/// the privacy page and the community links, each announced to analytics before it opens.
/// Links go through the app's one link opener (its scheme allow-list decides).
/// </summary>
/// <remarks>
/// Main thread only. The clipboard, the link opener, the app's version and the addresses are those
/// of the ambient context (<see cref="OrvaneContext"/>).
/// </remarks>
public static class SupportUtility
{
    public const string OrvaneVersion = "1.8.11";

    public static void CopyVersionNumber() => SetClipboardText(OrvaneContext.Current.AppVersion);

    public static void CopyOrvaneVersion() => SetClipboardText(OrvaneVersion);

    /// <summary>The user id when signed in, else the empty text.</summary>
    public static void CopyUserId(UserData userData) => SetClipboardText(userData.IsSignedIn ? userData.UserId : "");

    public static void SendHelpEmail(OrvaneConfig config, string playerData)
    {
        ArgumentNullException.ThrowIfNull(config);
        AnalyticsManager.LogTapExternalLink(AnalyticsManager.ExternalLinkName.SupportEmail);
        var subject = OrvaneStrings.Main.ForKey("support.email_subject").Replace("{{gameName}}", config.gameName, StringComparison.Ordinal) + " [Android]";
        var body = OrvaneStrings.Main.ForKey("support.email_body").Replace("{{gameName}}", config.gameName, StringComparison.Ordinal)
            + " [" + OrvaneContext.Current.AppVersion + "], " + playerData + ".";
        Open("mailto:" + Settings.SupportEmail + "?subject=" + Uri.EscapeDataString(subject) + "&body=" + Uri.EscapeDataString(body));
    }

    /// <summary>Opens a link from the server (a banner's page) through the allow-listed opener; whether it opened.</summary>
    public static bool OpenLink(string url) => OrvaneContext.Current.OpenUrl(url ?? "");

    /// <summary>The address of the privacy page that <see cref="OpenPrivacyPolicy"/> opens.</summary>
    public static string PrivacyPolicyUrl => Settings.PrivacyPolicyUrl;

    public static void OpenPrivacyPolicy()
    {
        AnalyticsManager.LogTapExternalLink(AnalyticsManager.ExternalLinkName.PrivacyPolicy);
        Open(Settings.PrivacyPolicyUrl);
    }

    /// <summary>The community chat of the device language.</summary>
    public static void OpenTelegram()
    {
        AnalyticsManager.LogTapExternalLink(AnalyticsManager.ExternalLinkName.Telegram);
        Open(UtilityPlugin.DeviceLanguageCode() switch
        {
            LanguageCodes.Spanish => Settings.TelegramSpanishUrl,
            LanguageCodes.Portuguese => Settings.TelegramPortugueseUrl,
            LanguageCodes.Filipino => Settings.TelegramFilipinoUrl,
            LanguageCodes.Farsi_fa or LanguageCodes.Farsi_fas => Settings.TelegramFarsiUrl,
            _ => Settings.TelegramDefaultUrl,
        });
    }

    public static void OpenDiscord()
    {
        AnalyticsManager.LogTapExternalLink(AnalyticsManager.ExternalLinkName.Discord);
        Open(Settings.DiscordInviteUrl);
    }

    /// <summary>The maker's account in the Twitter app when one is installed, else its web page.</summary>
    public static void OpenTwitter()
    {
        AnalyticsManager.LogTapExternalLink(AnalyticsManager.ExternalLinkName.Twitter);
        Open(UtilityPlugin.CanOpenUrl("twitter://")
            ? "twitter://user?screen_name=" + Uri.EscapeDataString(Settings.TwitterAccountName)
            : Settings.TwitterWebUrl);
    }

    public static void OpenFacebook()
    {
        AnalyticsManager.LogTapExternalLink(AnalyticsManager.ExternalLinkName.Facebook);
        Open(Settings.FacebookUrl);
    }

    private static SupportSettings Settings => OrvaneContext.Current.SupportSettings;

    private static void SetClipboardText(string text) => OrvaneContext.Current.SetClipboardText(text);

    private static void Open(string url)
    {
        if (!OrvaneContext.Current.OpenUrl(url))
            TLog.Warning("The link was not opened");
    }
}
