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

    private DesktopDevice(TimeProvider time, DesktopAndroidUtility utility, DesktopNotificationCenter notifications, DesktopReviewManager review, DesktopAdMediation ads, StandInToasts toasts)
    {
        Time = time;
        AndroidUtility = utility;
        Notifications = notifications;
        Review = review;
        Ads = ads;
        Toasts = toasts;
    }

    /// <summary>The device's clock.</summary>
    public TimeProvider Time { get; }

    public DesktopAndroidUtility AndroidUtility { get; }
    public DesktopNotificationCenter Notifications { get; }
    public DesktopReviewManager Review { get; }
    public DesktopAdMediation Ads { get; }
    public StandInToasts Toasts { get; }

    public static DesktopDevice Start(Runtime runtime, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        time ??= TimeProvider.System;
        var folder = runtime.Application.PersistentDataPath;
        var utility = InstallAndroidUtility(runtime, folder);
        var toasts = StandInToasts.For(runtime);
        var notifications = new DesktopNotificationCenter(folder, time);
        NotificationToasts.Attach(runtime, notifications, AppName);
        var review = new DesktopReviewManager(folder, time, () => toasts);
        var ads = new DesktopAdMediation();
        var log = runtime.Log;
        ads.AdLoaded += ad => log.Log($"Ad loaded: {ad.Format}");
        ads.AdLoadFailed += f => log.Log($"Ad load failed: {f.Format} ({f.Message}), retry in {f.RetryInSeconds} s");
        ads.AdDisplayed += (ad, placement) => log.Log($"Ad displayed: {ad.Format} at {placement}");
        ads.AdDisplayFailed += (format, placement, why) => log.Log($"Ad not shown: {format} at {placement}: {why}");
        ads.AdHidden += (ad, _) => log.Log($"Ad closed: {ad.Format}");
        ads.RewardReceived += r => log.Log($"Ad reward: {r.Amount} {r.Label} at {r.Placement}");
        StandInAdView.Attach(runtime, ads);
        notifications.NotificationReceived += n => log.Log($"Notification delivered: {n.Id}");
        return new DesktopDevice(time, utility, notifications, review, ads, toasts);
    }

    private static DesktopAndroidUtility InstallAndroidUtility(Runtime runtime, string dataFolder)
    {
        var settings = DesktopPhoneSettings.Load(dataFolder);
        var utility = new DesktopAndroidUtility(settings, runtime.Application.Clipboard.SetText, runtime.Context);
        NativeLibraries.Register(UtilityPlugin.PluginName, () => utility);
        runtime.Application.InstalledApps = utility.Apps;
        return utility;
    }
}
