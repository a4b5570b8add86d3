/*
 * Puts the same links to UtilityPlugin, which asks the desktop phone, and to the headless host's
 * Application, and expects the same answers. The constructor ties the two together by giving the
 * host the phone's app registry, and its Deliver callback records the app name and link instead of
 * starting anything. Tests then edit the installed apps in the phone's settings, or take Deliver
 * away, and ask again.
 */
namespace Orvane.Tests.Native;

using Orvane.Core;
using Orvane.Platform.Native;
using global::Testing.Headless;

/// <summary>The phone's "can an app open this" and the engine's link opener answer from one registry of installed apps.</summary>
public sealed class InstalledAppsTests : IDisposable
{
    private readonly DesktopPhone _phone = new();
    private readonly HeadlessHost _host = new();
    private readonly List<string> _delivered = [];

    public InstalledAppsTests()
    {
        _host.Runtime.Application.InstalledApps = _phone.Utility.Apps;
        _phone.Utility.Apps.Deliver = (app, link) =>
        {
            _delivered.Add(app.Name + " " + link.OriginalString);
            return true;
        };
    }

    public void Dispose()
    {
        _host.Dispose();
        _phone.Dispose();
    }

    [Theory]
    [InlineData("lightning:lnurl1dp68gurn8ghj7")]
    [InlineData("standinwallet://open")]
    [InlineData("market://details?id=com.example")]
    [InlineData("https://example.com/page")]
    [InlineData("twitter://user?screen_name=x")]
    [InlineData("otherwallet://pay")]
    [InlineData("file:///etc/passwd")]
    [InlineData("no scheme at all")]
    public void The_phone_and_the_link_opener_answer_every_link_alike(string url)
    {
        // The phone's answer is the expected value, so this test proves agreement only; which
        // links should open is not stated here.
        var phoneSays = UtilityPlugin.CanOpenUrl(url);

        Assert.Equal(phoneSays, _host.Runtime.Application.CanOpenUrl(url));
        Assert.Equal(phoneSays, _host.Runtime.Application.OpenUrl(url));
    }

    [Fact]
    public void An_app_installed_or_removed_later_changes_both_answers_at_once()
    {
        var app = _host.Runtime.Application;
        // The registry is already in use by both sides, so these edits count only if the list is
        // read afresh at each question.
        _phone.Settings.InstalledApps.Add(new StandInApp { Name = "Chirp", Schemes = ["twitter"] });
        _phone.Settings.InstalledApps.RemoveAll(a => a.Handles("lightning"));

        Assert.True(UtilityPlugin.CanOpenUrl("twitter://user?screen_name=x"));
        Assert.True(app.OpenUrl("twitter://user?screen_name=x"));
        Assert.False(UtilityPlugin.CanOpenUrl("lightning:lnurl1dp68gurn8ghj7"));
        Assert.False(app.OpenUrl("lightning:lnurl1dp68gurn8ghj7"));
        // One entry shows that asking CanOpenUrl delivers nothing and that the refused lightning
        // link reached no app.
        Assert.Equal(["Chirp twitter://user?screen_name=x"], _delivered);
    }

    [Fact]
    public void A_link_whose_app_cannot_be_reached_is_not_reported_as_opened_and_not_logged_whole()
    {
        // An installed app still handles the scheme, but nobody takes the link over, so OpenUrl
        // has to answer false.
        _phone.Utility.Apps.Deliver = null;

        Assert.False(_host.Runtime.Application.OpenUrl("lightning:lnurl1dp68gurn8ghj7"));

        var warning = Assert.Single(_host.Log.Entries, e => e.Type == Engine.Logging.LogType.Warning);
        // The scheme tells a reader of the log which kind of link failed; the part after it must
        // stay out.
        Assert.Contains("'lightning'", warning.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("lnurl1", warning.Message, StringComparison.Ordinal);
    }
}
