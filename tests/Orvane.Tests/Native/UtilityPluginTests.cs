/*
 * Covers UtilityPlugin, the static entry to the phone's native utility, using a DesktopPhone as
 * the native side. Each test creates a phone, changes its settings or wraps its utility, calls the
 * static methods and compares answers, log lines or the number of native lookups. Spy and Throwing
 * stand in for the native side where a test must see the arguments or make calls fail. The phone
 * has to exist before the first call, because its constructor registers the library that the
 * plugin looks up.
 */
namespace Orvane.Tests.Native;

using System.Globalization;
using System.Numerics;
using Orvane.Core;
using Orvane.Platform.Native;
using Orvane.Tests.Core;

public sealed class UtilityPluginTests
{
    /// <summary>
    /// A setting wins over the culture and is trimmed and lower-cased: " fa " under en-US gives
    /// "fa", and "ES" under pl-PL gives "es". With a null setting the language part of the culture
    /// counts, so pt-BR gives "pt" and the three-letter "fil" stays whole.
    /// </summary>
    [Theory]
    [InlineData(null, "pl-PL", "pl")]
    [InlineData(null, "pt-BR", "pt")]
    [InlineData(null, "fil-PH", "fil")]
    [InlineData(null, "", "en")]
    [InlineData("ES", "pl-PL", "es")]
    [InlineData(" fa ", "en-US", "fa")]
    public void The_device_language_is_the_os_locale_unless_the_device_settings_name_one(string? setting, string culture, string expected)
    {
        using var phone = new DesktopPhone();
        phone.Settings.LanguageCode = setting;
        // The culture belongs to the running thread, not to the phone, so it is put back even when
        // the assertion fails; otherwise later tests on this thread would see it.
        var previous = CultureInfo.CurrentUICulture;
        CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            Assert.Equal(expected, UtilityPlugin.DeviceLanguageCode());
        }
        finally
        {
            CultureInfo.CurrentUICulture = previous;
        }
    }

    /// <summary>
    /// The true cases are what a phone with default settings can open. A scheme without an
    /// installed app, a text without a scheme and a link with nothing before "://" all give false.
    /// </summary>
    [Theory]
    [InlineData("lightning://", true)]
    [InlineData("lightning:lnurl1dp68gurn8ghj7", true)]
    [InlineData("standinwallet://open", true)]
    [InlineData("market://details?id=com.example", true)]
    [InlineData("https://example.com/page", true)]
    [InlineData("twitter://", false)]
    [InlineData("otherwallet://pay", false)]
    [InlineData("", false)]
    [InlineData("no scheme at all", false)]
    [InlineData("://nothing", false)]
    public void Can_open_url_answers_from_the_apps_installed_on_the_desktop_phone(string url, bool expected)
    {
        using var phone = new DesktopPhone();

        Assert.Equal(expected, UtilityPlugin.CanOpenUrl(url));
    }

    [Fact]
    public void An_app_installed_later_opens_its_scheme_and_the_lightning_test_follows_the_wallet()
    {
        using var phone = new DesktopPhone();
        // Shows that the default phone has a wallet, so the false answer at the end comes from
        // removing it.
        Assert.True(UtilityPlugin.HasLightningWallet());

        phone.Settings.InstalledApps.Add(new StandInApp { Name = "Chirp", Schemes = ["twitter"] });
        phone.Settings.InstalledApps.RemoveAll(app => app.Handles("lightning"));

        Assert.True(UtilityPlugin.CanOpenUrl("twitter://user?screen_name=x"));
        Assert.False(UtilityPlugin.HasLightningWallet());
    }

    [Fact]
    public void Can_open_url_asks_for_the_answer_only_while_has_intent_brings_names_and_icons()
    {
        // Spy appends the withIcons flag of each native call to this list.
        var iconAsked = new List<bool>();
        using var phone = new DesktopPhone(inner => new Spy(inner, iconAsked));
        File.WriteAllBytes(Path.Combine(phone.Folder, "wallet.png"), [0x89, 0x50, 0x4E, 0x47]);
        // Index 0 relies on the lightning wallet being first in the default app list. The icon is
        // named relative to the phone's folder, where the file was just written.
        phone.Settings.InstalledApps[0].Icon = "wallet.png";

        Assert.True(UtilityPlugin.CanOpenUrl("lightning://"));
        var intent = UtilityPlugin.HasIntent("lightning://", true);

        // In call order: CanOpenUrl asked without icons, HasIntent with them.
        Assert.Equal([false, true], iconAsked);
        Assert.True(intent.HasAppIntent);
        var app = Assert.Single(intent.DeviceApps);
        Assert.Equal("Stand-in Lightning Wallet", app.AppName);
        Assert.Equal([0x89, 0x50, 0x4E, 0x47], app.AppIconPng);
    }

    [Fact]
    public void An_icon_named_outside_the_device_folder_is_not_read()
    {
        using var phone = new DesktopPhone();
        phone.Settings.InstalledApps[0].Icon = "../../etc/passwd";

        // The app itself is still listed; only its icon is left out.
        var app = Assert.Single(UtilityPlugin.HasIntent("lightning://", true).DeviceApps);

        Assert.Null(app.AppIconPng);
    }

    [Theory]
    [InlineData("lightning:LNURL1DP68GURN8GHJ7UM9WFMXJCM99E3K7MF0V9CXJ0M385EKVCENXC6R2C35XVUKXEFCV5MKVV34X5EKZD3EV56NYD3HXQURZEPEXEJXXEPNXSCRVWFNV9NXZCN9XQ6XYEFHVGCXXCMYXYMNSERXFQ5FNS", "lightning")]
    [InlineData("standinwallet://withdraw?k1=secret", "standinwallet")]
    [InlineData("no scheme at all", "(none)")]
    public void The_intent_check_logs_the_links_scheme_only(string url, string scheme)
    {
        using var phone = new DesktopPhone();
        using var log = new ThreadLog();

        // The answer is kept because the expected log line contains it, which makes the check
        // valid for links that open and links that do not.
        var intent = UtilityPlugin.HasIntent(url, true);

        var line = Assert.Single(log.Lines);
        Assert.EndsWith($"HasIntent is {intent.HasAppIntent} for a link of scheme {scheme}", line, StringComparison.Ordinal);
        // Case is ignored so that a link logged in lower or upper case would also be caught.
        Assert.DoesNotContain(url, line, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_failing_native_call_is_logged_and_answers_no_app()
    {
        // The wrapper ignores the real utility and hands out one that throws on every call.
        using var phone = new DesktopPhone(_ => new Throwing());
        using var log = new ThreadLog();

        var intent = UtilityPlugin.HasIntent("lightning://", true);

        Assert.False(intent.HasAppIntent);
        Assert.Empty(intent.DeviceApps);
        Assert.False(UtilityPlugin.CanOpenUrl("lightning://"));
        // This check passes on an empty log as well, so the count below is what proves that both
        // failed calls were logged.
        Assert.All(log.Lines, line => Assert.Contains("Exception getting Android intent: native side gone", line, StringComparison.Ordinal));
        Assert.Equal(2, log.Lines.Count);
    }

    [Fact]
    public void The_native_instance_is_looked_up_once()
    {
        using var phone = new DesktopPhone();

        UtilityPlugin.DeviceLanguageCode();
        UtilityPlugin.CanOpenUrl("lightning://");
        UtilityPlugin.HasAndroidNotificationsEnabled();

        // Lookups counts runs of the registered factory: three different calls share the one
        // instance from the first.
        Assert.Equal(1, phone.Lookups);
    }

    [Fact]
    public void Off_android_every_answer_is_fixed_and_nothing_is_looked_up()
    {
        using var phone = new DesktopPhone();
        // Set before the first call, since a lookup made earlier would already have been counted.
        phone.Context.RunningOnAndroid = false;

        Assert.Equal("en", UtilityPlugin.DeviceLanguageCode());
        // On the phone this link would open, so the false answer comes from the platform switch.
        Assert.False(UtilityPlugin.CanOpenUrl("https://example.com"));
        Assert.False(UtilityPlugin.HasLightningWallet());
        Assert.False(UtilityPlugin.HasAndroidNotificationsEnabled());
        UtilityPlugin.OpenGameSettings();
        // The calls without a return value are checked by their effects: no lookup and an
        // untouched clipboard.
        SharePlugin.ShareMessage("hello", Vector2.Zero);
        Assert.Equal(0, phone.Lookups);
        Assert.Equal("", phone.Clipboard.Text);
    }

    [Fact]
    public void The_notification_permission_is_the_players_switch_and_survives_a_restart()
    {
        using var phone = new DesktopPhone();
        var settingsOpened = 0;
        // Stands in for the settings screen: the event is the visible sign that the phone was
        // asked to open it.
        phone.Utility.AppSettingsOpened += () => settingsOpened++;
        Assert.True(UtilityPlugin.HasAndroidNotificationsEnabled());

        UtilityPlugin.OpenGameSettings();
        phone.Utility.SetNotificationsEnabled(false);

        Assert.Equal(1, settingsOpened);
        Assert.False(UtilityPlugin.HasAndroidNotificationsEnabled());
        // Loading again from the same folder plays the part of a restart, so the switch must have
        // been written to the device file when it was changed.
        Assert.False(DesktopPhoneSettings.Load(phone.Folder).NotificationsEnabled);
    }

    [Fact]
    public void A_damaged_device_file_is_kept_aside_and_the_defaults_apply()
    {
        // DesktopPhone is not used here because it makes a new folder and loads it in its
        // constructor, leaving no moment to put a damaged file in place first.
        var folder = Path.Combine(Path.GetTempPath(), "orvane-phone-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllText(Path.Combine(folder, DesktopPhoneSettings.FileName), "{ not json");

            var settings = DesktopPhoneSettings.Load(folder);

            Assert.True(settings.NotificationsEnabled);
            Assert.Contains(settings.InstalledApps, app => app.Handles("lightning"));
            // The unreadable file survives under a new name, so its contents are not lost when the
            // defaults take over.
            Assert.True(File.Exists(Path.Combine(folder, DesktopPhoneSettings.FileName + ".bad")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Values next to the known range, 5 above and -1 below, become NotDetermined, the same result
    /// as 0; 4 is kept as Ephemeral.
    /// </summary>
    [Theory]
    [InlineData(0, UtilityPlugin.UserNotificationAuthorizationStatus.NotDetermined)]
    [InlineData(1, UtilityPlugin.UserNotificationAuthorizationStatus.Denied)]
    [InlineData(4, UtilityPlugin.UserNotificationAuthorizationStatus.Ephemeral)]
    [InlineData(5, UtilityPlugin.UserNotificationAuthorizationStatus.NotDetermined)]
    [InlineData(-1, UtilityPlugin.UserNotificationAuthorizationStatus.NotDetermined)]
    public void Convert_status_keeps_known_values_only(int status, UtilityPlugin.UserNotificationAuthorizationStatus expected) =>
        Assert.Equal(expected, UtilityPlugin.ConvertStatus(status));

    /// <summary>
    /// Notes whether icons were asked for and passes every call on unchanged, so the answers are
    /// still those of the real desktop utility.
    /// </summary>
    private sealed class Spy(IVantorAndroidUtility inner, List<bool> iconAsked) : IVantorAndroidUtility
    {
        public string GetDeviceLanguageCode() => inner.GetDeviceLanguageCode();

        public AppIntentAnswer HasAppIntent(string url, bool isProduction, bool withIcons)
        {
            iconAsked.Add(withIcons);
            return inner.HasAppIntent(url, isProduction, withIcons);
        }

        public void OpenAppSettings() => inner.OpenAppSettings();

        public bool AreNotificationsEnabled() => inner.AreNotificationsEnabled();

        public void ShareMessage(string message) => inner.ShareMessage(message);

        public void ShareImage(byte[] png, int length, string message, IMessageCallback callback) => inner.ShareImage(png, length, message, callback);
    }

    /// <summary>
    /// Every member throws the same message, which the failure test then looks for in the log.
    /// </summary>
    private sealed class Throwing : IVantorAndroidUtility
    {
        public string GetDeviceLanguageCode() => throw new InvalidOperationException("native side gone");

        public AppIntentAnswer HasAppIntent(string url, bool isProduction, bool withIcons) => throw new InvalidOperationException("native side gone");

        public void OpenAppSettings() => throw new InvalidOperationException("native side gone");

        public bool AreNotificationsEnabled() => throw new InvalidOperationException("native side gone");

        public void ShareMessage(string message) => throw new InvalidOperationException("native side gone");

        public void ShareImage(byte[] png, int length, string message, IMessageCallback callback) => throw new InvalidOperationException("native side gone");
    }
}
