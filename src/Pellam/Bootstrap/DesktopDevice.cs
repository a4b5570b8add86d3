using System.Reflection;
using Engine;
using Orvane.Core;
using Orvane.Platform.Ads;
using Orvane.Platform.Desktop;
using Orvane.Platform.Native;
using Orvane.Platform.Notifications;
using Orvane.Platform.Review;

namespace Pellam.Bootstrap;

/// <summary>
/// The desktop playing the phone, started once with the window: its settings from the app's data
/// folder and the native utility library's stand-in, whose registry of installed apps is handed to
/// the engine's link opener (so that "can an app open this" and opening it agree); local
/// notifications (kept in the app's data folder, shown as toasts), the store's review prompt and
/// the ad-mediation service with its stand-in ads. Their events go to the app's log.
/// </summary>
public sealed class DesktopDevice
{
    public const string AppName = "Pellam";

    /// <summary>
    /// The game's version, as a phone reports an installed app's: the version this project is built
    /// with (its informational version, without the source revision the build appends).
    /// </summary>
    public static string AppVersion { get; } = ReadAppVersion();

    private DesktopDevice(TimeProvider time, NativeLibraries nativeLibraries, DesktopAndroidUtility utility, DesktopNotificationCenter notifications, DesktopReviewManager review,
        DesktopAdMediation ads, StandInToasts toasts)
    {
        Time = time;
        NativeLibraries = nativeLibraries;
        AndroidUtility = utility;
        Notifications = notifications;
        Review = review;
        Ads = ads;
        Toasts = toasts;
    }

    /// <summary>The device's clock.</summary>
    public TimeProvider Time { get; }

    /// <summary>The device's native classes: the utility library's stand-in.</summary>
    public NativeLibraries NativeLibraries { get; }

    public DesktopAndroidUtility AndroidUtility { get; }
    public DesktopNotificationCenter Notifications { get; }
    public DesktopReviewManager Review { get; }
    public DesktopAdMediation Ads { get; }

    /// <summary>The key the desktop's ad service starts with (it serves only stand-in ads, so the key guards nothing).</summary>
    public string AdSdkKey { get; init; } = StandInAdSdkKey;

    public const string StandInAdSdkKey = "desktop-stand-in-ad-service-key-for-pellam-0123456789-abcdefghijklmnopqrstuvwxyz_ABCDE";
    public StandInToasts Toasts { get; }

    /// <summary>
    /// Starts the device on the engine. <paramref name="notifications"/> is the notification service
    /// when it was already read from the same data folder on the same clock (the app reads it beside
    /// the window's opening); otherwise it is read here.
    /// </summary>
    public static DesktopDevice Start(Runtime runtime, TimeProvider? time = null, DesktopNotificationCenter? notifications = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        time ??= TimeProvider.System;
        var folder = runtime.Application.PersistentDataPath;
        var nativeLibraries = new NativeLibraries();
        var utility = InstallAndroidUtility(runtime, folder, nativeLibraries);
        var toasts = StandInToasts.For(runtime);
        utility.Announced += text => toasts.Show(AppName, "Shared", text);
        notifications ??= new DesktopNotificationCenter(folder, time);
        NotificationToasts.Attach(runtime, notifications, AppName);
        var review = new DesktopReviewManager(folder, time, () => toasts);
        var ads = new DesktopAdMediation();
        var log = runtime.Log;
        ads.Initialized += () => log.Log("Ad service started.");
        ads.AdLoaded += ad => log.Log($"Ad loaded: {ad.Format}");
        ads.AdLoadFailed += f => log.Log($"Ad load failed: {f.Format} ({f.Message})");
        ads.AdDisplayed += ad => log.Log($"Ad displayed: {ad.Format}{At(ad.Placement)}");
        ads.AdClicked += ad => log.Log($"Ad clicked: {ad.Format}{At(ad.Placement)}");
        ads.AdDisplayFailed += f => log.Log($"Ad not shown: {f.Format}{At(f.Placement)}: {f.Message}");
        ads.AdHidden += ad => log.Log($"Ad closed: {ad.Format}");
        ads.RewardReceived += r => log.Log($"Ad reward: {r.Amount} {r.Label}{At(r.Ad.Placement)}");
        StandInAdView.Attach(runtime, ads);
        notifications.NotificationReceived += n => log.Log($"Notification delivered: {n.Id}");
        return new DesktopDevice(time, nativeLibraries, utility, notifications, review, ads, toasts);
    }

    /// <summary>Where shared images are saved: the app's folder in the user's pictures folder, or the device folder when the user has none.</summary>
    public static string? ShareFolder()
    {
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        return string.IsNullOrEmpty(pictures) ? null : Path.Combine(pictures, AppName);
    }

    // an interstitial is shown at no placement
    private static string At(string placement) => placement.Length > 0 ? " at " + placement : "";

    private static DesktopAndroidUtility InstallAndroidUtility(Runtime runtime, string dataFolder, NativeLibraries nativeLibraries)
    {
        var settings = DesktopPhoneSettings.Load(dataFolder);
        var utility = new DesktopAndroidUtility(settings, runtime.Application.Clipboard.SetText, runtime.Context, shareFolder: ShareFolder());
        nativeLibraries.Register(UtilityPlugin.PluginName, () => utility);
        runtime.Application.InstalledApps = utility.Apps;
        return utility;
    }

    private static string ReadAppVersion()
    {
        var version = typeof(DesktopDevice).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "";
        var revision = version.IndexOf('+', StringComparison.Ordinal);
        return revision < 0 ? version : version[..revision];
    }
}
