/*
 * Calls the SupportUtility actions and looks at what reaches the headless host's clipboard and
 * browser, the captured analytics events and the log. SupportUtility takes its clipboard, link
 * opener and app version from the context, which Support fills; the constructor connects them to
 * the host, and the mail test swaps them midway. The phone supplies the device language and, in
 * the Twitter test, the registry of installed apps.
 */
namespace Orvane.Tests.Native;

using Orvane.Auth;
using Orvane.Core;
using Orvane.Platform.Native;
using Orvane.Tests.Core;
using global::Testing.Headless;

/// <summary>The support actions through the engine's clipboard and its allow-listed link opener, on the desktop phone.</summary>
public sealed class SupportUtilityTests : IDisposable
{
    private readonly CapturedSinks _sinks = new();
    private readonly DesktopPhone _phone = new();
    private readonly HeadlessHost _host = new();
    private readonly List<string> _appLinks = [];

    public SupportUtilityTests()
    {
        var app = _host.Runtime.Application;
        Support(app.Clipboard.SetText, app.OpenUrl, "2.4.0 (17)");
    }

    /// <summary>
    /// Disposed in the reverse order of creation, so the sinks are still there while the host and
    /// the phone shut down.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _phone.Dispose();
        _sinks.Dispose();
    }

    [Theory]
    [InlineData("es", "https://t.me/pellam_es")]
    [InlineData("pt", "https://t.me/pellam_pt")]
    [InlineData("fil", "https://t.me/pellam_ph")]
    [InlineData("fa", "https://t.me/pellam_fa")]
    [InlineData("fas", "https://t.me/pellam_fa")]
    [InlineData("en", "https://t.me/pellam_players")]
    [InlineData("pl", "https://t.me/pellam_players")]
    public void The_community_chat_follows_the_device_language_and_is_announced_first(string language, string expected)
    {
        // The language is set before the call because it picks the chat: "fa" and "fas" lead to
        // the same one, and "pl", which has none of its own, gets the same chat as "en".
        _phone.Settings.LanguageCode = language;

        SupportUtility.OpenTelegram();

        // Trimming makes a trailing slash in the normalised address irrelevant.
        Assert.Equal(expected, Assert.Single(_host.Browser.Opened).AbsoluteUri.TrimEnd('/'));
        var tap = Assert.Single(_sinks.Analytics.Events);
        Assert.Equal("external_link", tap.Name);
        Assert.Contains(tap.Parameters, p => p.Value?.ToString() == "telegram");
    }

    [Fact]
    public void Twitter_opens_in_its_app_when_one_is_installed_else_on_the_web()
    {
        // The host has not been given the phone's registry yet, so no app takes the link and the
        // web address is opened.
        SupportUtility.OpenTwitter();
        Assert.Equal("https://twitter.com/pellamgame", Assert.Single(_host.Browser.Opened).AbsoluteUri);

        // one registry: the app the phone lists is the app the link opener hands the link to
        _host.Runtime.Application.InstalledApps = _phone.Utility.Apps;
        _phone.Utility.Apps.Deliver = (app, uri) =>
        {
            _appLinks.Add(app.Name + " " + uri.OriginalString);
            return true;
        };
        _phone.Settings.InstalledApps.Add(new StandInApp { Name = "Chirp", Schemes = ["twitter"] });
        SupportUtility.OpenTwitter();

        Assert.Equal(["Chirp twitter://user?screen_name=pellamgame"], _appLinks);
        // Still the one page from the first call: the app took the second link, so the browser was
        // not used again.
        Assert.Single(_host.Browser.Opened);
    }

    [Fact]
    public void The_copies_put_versions_and_the_signed_in_user_id_on_the_clipboard()
    {
        SupportUtility.CopyOrvaneVersion();
        // This number is independent of the app version passed to Support, "2.4.0 (17)", and has
        // to be changed here whenever the code's own version changes.
        Assert.Equal("1.8.11", _host.Clipboard.GetText());

        SupportUtility.CopyVersionNumber();
        Assert.Equal("2.4.0 (17)", _host.Clipboard.GetText());

        SupportUtility.CopyUserId(new UserData(true, "uid-42", 1, SignInProvider.Type.Google, false));
        Assert.Equal("uid-42", _host.Clipboard.GetText());

        // Without a signed-in user the copy still happens and replaces "uid-42" with an empty
        // text.
        SupportUtility.CopyUserId(UserData.MakeNotSignedInData());
        Assert.Equal("", _host.Clipboard.GetText());
    }

    [Fact]
    public void The_help_mail_is_escaped_and_a_phone_without_a_mail_app_refuses_it_without_failing()
    {
        var opened = new List<string>();
        // A recording opener accepts the link, so the complete mail address can be compared before
        // any link rules apply.
        Support(_ => { }, url => { opened.Add(url); return true; }, "2.4.0");
        var config = OrvaneConfig.Load(AssetFolderResources.ForApp());

        SupportUtility.SendHelpEmail(config, "uid 7 & co");

        // The ampersand in "uid 7 & co" is the point of the example: it must arrive as %26,
        // because a bare one would end the body and start another mail field.
        Assert.Equal(
            "mailto:support@pellam.example?subject=" + Uri.EscapeDataString("Pellam support [Android]")
            + "&body=" + Uri.EscapeDataString("Hi Pellam team, I need help with: [2.4.0], uid 7 & co."),
            Assert.Single(opened));

        var app = _host.Runtime.Application;
        // With the host's own opener back and no mail app to take the link, the refusal must
        // appear as a logged warning and not as an exception.
        Support(app.Clipboard.SetText, app.OpenUrl, "2.4.0");
        SupportUtility.SendHelpEmail(config, "uid 7");
        Assert.Contains("Warning The link was not opened", _sinks.Log.Lines);
        Assert.Empty(_host.Browser.Opened);
    }

    /// <summary>
    /// Replaces all three values on the context at once, so a test can call it again midway and the
    /// next support action uses the new ones.
    /// </summary>
    private void Support(Action<string> setClipboardText, Func<string, bool> openUrl, string appVersion)
    {
        var context = _sinks.Context;
        context.SetClipboardText = setClipboardText;
        context.OpenUrl = openUrl;
        context.AppVersion = appVersion;
    }
}
