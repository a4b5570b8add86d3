namespace Orvane.Core;

using System.Globalization;
using Orvane.Platform.Native;

/// <summary>
/// The bridge to the maker's native Android utility library: device language, whether an
/// installed app can open a link, the app's settings page and the notification permission.
/// The desktop plays the Android phone, so every call reaches the native side (its stand-in).
/// </summary>
/// <remarks>
/// Main thread only. The native class is found among the ambient context's native libraries and
/// its instance kept in that context, looked up once, on first use.
/// </remarks>
public static class UtilityPlugin
{
    public const string PluginName = "com.zudurirovor.androidutility.VantorAndroidUtility";

    /// <summary>Whether this build runs as Android (<see cref="OrvaneContext.RunningOnAndroid"/>); the desktop build does.</summary>
    internal static bool RunningOnAndroid => OrvaneContext.Current.RunningOnAndroid;

    public enum UserNotificationAuthorizationStatus
    {
        NotDetermined = 0,
        Denied = 1,
        Authorized = 2,
        Provisional = 3,
        Ephemeral = 4,
    }

    /// <summary>The device's language code ("es", "pt", "fil"); "en" off Android.</summary>
    public static string DeviceLanguageCode() => RunningOnAndroid ? Native.GetDeviceLanguageCode() : "en";

    /// <summary>
    /// Asks which installed apps can open <paramref name="appIntentUrl"/>, with their names and
    /// icons. Never throws: a failed native call is logged and answers "no app". Icons come as PNG
    /// bytes; whoever shows one decodes it and releases it.
    /// </summary>
    public static AndroidAppIntent HasIntent(string appIntentUrl, bool isProduction) => HasIntent(appIntentUrl, isProduction, withIcons: true);

    /// <summary>
    /// The one test whether an installed app can open a link (push links, wallet schemes, other
    /// games' schemes, "lightning://"); only the yes or no is fetched, no icon. False off Android.
    /// </summary>
    public static bool CanOpenUrl(string openUrl) => RunningOnAndroid && HasIntent(openUrl, true, withIcons: false).HasAppIntent;

    /// <summary>Whether any installed app handles Lightning links.</summary>
    public static bool HasLightningWallet() => RunningOnAndroid && CanOpenUrl("lightning://");

    /// <summary>Opens the system settings page of this app; nothing off Android.</summary>
    public static void OpenGameSettings()
    {
        if (RunningOnAndroid)
            Native.OpenAppSettings();
    }

    /// <summary>Whether the system lets this app post notifications; false off Android.</summary>
    public static bool HasAndroidNotificationsEnabled() => RunningOnAndroid && Native.AreNotificationsEnabled();

    /// <summary>Always the empty text.</summary>
    public static string DeviceModel() => "";

    public static UserNotificationAuthorizationStatus ConvertStatus(int status) =>
        status is >= 1 and <= 4 ? (UserNotificationAuthorizationStatus)status : UserNotificationAuthorizationStatus.NotDetermined;

    private static IVantorAndroidUtility Native
    {
        get
        {
            var context = OrvaneContext.Current;
            return context.UtilityInstance ??= LookUp(context);
        }
    }

    /// <summary>The native library's single instance among <paramref name="context"/>'s native classes.</summary>
    internal static IVantorAndroidUtility LookUp(OrvaneContext context) =>
        context.NativeLibraries.FindClass(PluginName)?.Invoke() as IVantorAndroidUtility
        ?? throw new InvalidOperationException("Native class not found: " + PluginName);

    private static AndroidAppIntent HasIntent(string appIntentUrl, bool isProduction, bool withIcons)
    {
        var result = new AndroidAppIntent();
        try
        {
            var answer = Native.HasAppIntent(appIntentUrl, isProduction, withIcons);
            result.HasAppIntent = answer.HasIntent;
            if (answer.AvailableIntents is { } intents)
            {
                foreach (var intent in intents)
                    result.DeviceApps.Add(new DeviceIntentApp(intent.AppName ?? "", intent.AppIcon));
            }

            // the scheme only: a withdrawal link in full can claim its funds
            TLog.Info(string.Format(CultureInfo.InvariantCulture, "HasIntent is {0} for a link of scheme {1}", result.HasAppIntent, SchemeOf(appIntentUrl)));
        }
        catch (Exception e)
        {
            TLog.Error("Exception getting Android intent: " + e.Message);
        }

        return result;
    }

    private static string SchemeOf(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.Scheme : "(none)";

    /// <summary>The answer of <see cref="HasIntent(string, bool)"/>.</summary>
    public sealed class AndroidAppIntent
    {
        public bool HasAppIntent { get; internal set; }

        public List<DeviceIntentApp> DeviceApps { get; } = [];
    }

    /// <summary>An app that can open a link: its name and its icon as PNG bytes (none when not asked for).</summary>
    public readonly record struct DeviceIntentApp(string AppName, byte[]? AppIconPng);
}
