namespace Orvane.Core;

using Orvane.Analytics;
using Orvane.Auth;
using Orvane.Localization;

/// <summary>
/// The player's support actions: versions and the user id to the clipboard, the help e-mail,
/// the privacy page and the community links, each announced to analytics before it opens.
/// Links go through the app's one link opener (its scheme allow-list decides).
/// </summary>
/// <remarks>Main thread only. <see cref="Configure"/> is called once by the composition root.</remarks>
public static class SupportUtility
{
    public const string OrvaneVersion = "1.8.11";

    private static Action<string> _setClipboardText = _ => { };
    private static Func<string, bool> _openUrl = _ => false;
    private static string _appVersion = "";
    private static SupportSettings _settings = new();

    /// <param name="setClipboardText">the engine's clipboard</param>
    /// <param name="openUrl">the engine's link opener; answers whether it opened the link</param>
    /// <param name="appVersion">the app's version text</param>
    public static void Configure(Action<string> setClipboardText, Func<string, bool> openUrl, string appVersion, SupportSettings settings)
    {
        _setClipboardText = setClipboardText ?? throw new ArgumentNullException(nameof(setClipboardText));
        _openUrl = openUrl ?? throw new ArgumentNullException(nameof(openUrl));
        _appVersion = appVersion ?? "";
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
    }

    /// <summary>The app's version text, as given to <see cref="Configure"/>.</summary>
    public static string AppVersion => _appVersion;

    public static void CopyVersionNumber() => _setClipboardText(_appVersion);

    public static void CopyOrvaneVersion() => _setClipboardText(OrvaneVersion);

    /// <summary>The user id when signed in, else the empty text.</summary>
    public static void CopyUserId(UserData userData) => _setClipboardText(userData.IsSignedIn ? userData.UserId : "");

    public static void SendHelpEmail(OrvaneConfig config, string playerData)
    {
        ArgumentNullException.ThrowIfNull(config);
        AnalyticsManager.LogTapExternalLink(AnalyticsManager.ExternalLinkName.SupportEmail);
        var subject = OrvaneStrings.Main.ForKey("support.email_subject").Replace("{{gameName}}", config.gameName, StringComparison.Ordinal) + " [Android]";
        var body = OrvaneStrings.Main.ForKey("support.email_body").Replace("{{gameName}}", config.gameName, StringComparison.Ordinal)
            + " [" + _appVersion + "], " + playerData + ".";
        Open("mailto:" + _settings.SupportEmail + "?subject=" + Uri.EscapeDataString(subject) + "&body=" + Uri.EscapeDataString(body));
    }

    /// <summary>The address of the privacy page that <see cref="OpenPrivacyPolicy"/> opens.</summary>
    public static string PrivacyPolicyUrl => _settings.PrivacyPolicyUrl;

    public static void OpenPrivacyPolicy()
    {
        AnalyticsManager.LogTapExternalLink(AnalyticsManager.ExternalLinkName.PrivacyPolicy);
        Open(_settings.PrivacyPolicyUrl);
    }

    /// <summary>The community chat of the device language.</summary>
    public static void OpenTelegram()
    {
        AnalyticsManager.LogTapExternalLink(AnalyticsManager.ExternalLinkName.Telegram);
        Open(UtilityPlugin.DeviceLanguageCode() switch
        {
            LanguageCodes.Spanish => _settings.TelegramSpanishUrl,
            LanguageCodes.Portuguese => _settings.TelegramPortugueseUrl,
            LanguageCodes.Filipino => _settings.TelegramFilipinoUrl,
            LanguageCodes.Farsi_fa or LanguageCodes.Farsi_fas => _settings.TelegramFarsiUrl,
            _ => _settings.TelegramDefaultUrl,
        });
    }

    public static void OpenDiscord()
    {
        AnalyticsManager.LogTapExternalLink(AnalyticsManager.ExternalLinkName.Discord);
        Open(_settings.DiscordInviteUrl);
    }

    /// <summary>The maker's account in the Twitter app when one is installed, else its web page.</summary>
    public static void OpenTwitter()
    {
        AnalyticsManager.LogTapExternalLink(AnalyticsManager.ExternalLinkName.Twitter);
        Open(UtilityPlugin.CanOpenUrl("twitter://")
            ? "twitter://user?screen_name=" + Uri.EscapeDataString(_settings.TwitterAccountName)
            : _settings.TwitterWebUrl);
    }

    public static void OpenFacebook()
    {
        AnalyticsManager.LogTapExternalLink(AnalyticsManager.ExternalLinkName.Facebook);
        Open(_settings.FacebookUrl);
    }

    private static void Open(string url)
    {
        if (!_openUrl(url))
            TLog.Warning("The link was not opened");
    }
}
