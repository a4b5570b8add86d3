namespace Orvane.Platform.Native;

/// <summary>
/// The maker's native Android utility library as the SDK's bridges call it: one instance per
/// process, reached by its class name. On the desktop the phone is played by
/// <see cref="DesktopAndroidUtility"/>.
/// </summary>
/// <remarks>Called on the main thread. Only <see cref="ShareImage"/> answers later, through its callback.</remarks>
public interface IVantorAndroidUtility
{
    /// <summary>The device's language as a lower-case ISO 639 code ("en", "es", "fil").</summary>
    string GetDeviceLanguageCode();

    /// <summary>
    /// Whether an installed app can open <paramref name="url"/>, and which apps. With
    /// <paramref name="withIcons"/> false the answer carries no icon bytes, so a plain
    /// "can it open" question costs no image work.
    /// </summary>
    AppIntentAnswer HasAppIntent(string url, bool isProduction, bool withIcons);

    /// <summary>Opens the system settings page of this app.</summary>
    void OpenAppSettings();

    /// <summary>Whether the system lets this app post notifications.</summary>
    bool AreNotificationsEnabled();

    /// <summary>Opens the share sheet with a text.</summary>
    void ShareMessage(string message);

    /// <summary>
    /// Opens the share sheet with a PNG image and a text; <paramref name="callback"/> is told the
    /// outcome later.
    /// </summary>
    void ShareImage(byte[] png, int length, string message, IMessageCallback callback);
}
