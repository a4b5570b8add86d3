using System.Globalization;
using Engine.IO;

namespace Orvane.Platform.Native;

/// <summary>
/// The native utility library as the desktop phone answers it: the OS locale's language (the
/// device settings may override it), the notification permission from the device settings,
/// links opened by the stand-in apps installed on this "device" (web links by the browser),
/// and sharing that copies the text to the clipboard or saves the image, and says so.
/// </summary>
/// <remarks>
/// Every later answer (a share's completion) is posted to the main-thread context given to the
/// constructor, never run on the thread that finished the work.
/// </remarks>
public sealed class DesktopAndroidUtility : IVantorAndroidUtility
{
    /// <summary>The folder under the device folder where shared images are saved.</summary>
    public const string SharedFolder = "Shared";

    private const string BrowserName = "Browser";

    private readonly DesktopPhoneSettings _settings;
    private readonly Action<string> _copyToClipboard;
    private readonly SynchronizationContext _mainThread;
    private readonly TimeProvider _clock;
    private readonly string _shareFolder;

    /// <param name="copyToClipboard">the engine's clipboard</param>
    /// <param name="mainThread">the frame-pumped main-thread context that later answers are posted to</param>
    public DesktopAndroidUtility(DesktopPhoneSettings settings, Action<string> copyToClipboard, SynchronizationContext mainThread, TimeProvider? clock = null, string? shareFolder = null)
    {
        _settings = settings;
        _copyToClipboard = copyToClipboard;
        _mainThread = mainThread;
        _clock = clock ?? TimeProvider.System;
        _shareFolder = shareFolder ?? Path.Combine(settings.Folder ?? Path.GetTempPath(), SharedFolder);
        Apps = new InstalledApps(settings);
    }

    /// <summary>The apps installed on this phone: hand the same registry to the engine's link opener.</summary>
    public InstalledApps Apps { get; }

    /// <summary>What the phone tells the player ("Copied to the clipboard", "Image saved to …"), on the main thread.</summary>
    public event Action<string>? Announced;

    /// <summary>Raised when the app asks for its system settings page; the desktop app shows its device page.</summary>
    public event Action? AppSettingsOpened;

    public DesktopPhoneSettings Settings => _settings;

    public string GetDeviceLanguageCode()
    {
        if (!string.IsNullOrWhiteSpace(_settings.LanguageCode))
            return _settings.LanguageCode.Trim().ToLowerInvariant();
        var code = CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
        // the invariant culture names no language; a phone always has one
        return code is "" or "iv" ? "en" : code.ToLowerInvariant();
    }

    public AppIntentAnswer HasAppIntent(string url, bool isProduction, bool withIcons)
    {
        var scheme = SchemeOf(url);
        if (scheme is null)
            return new AppIntentAnswer(false, []);

        var apps = new List<AvailableIntent>();
        if (scheme is "http" or "https")
            apps.Add(new AvailableIntent(BrowserName, null));
        foreach (var app in Apps.AppsFor(scheme))
            apps.Add(new AvailableIntent(app.Name, withIcons ? ReadIcon(app) : null));

        return new AppIntentAnswer(apps.Count > 0, apps);
    }

    public void OpenAppSettings() => AppSettingsOpened?.Invoke();

    public bool AreNotificationsEnabled() => _settings.NotificationsEnabled;

    /// <summary>The player's switch on the app's settings page; kept in the device settings.</summary>
    public void SetNotificationsEnabled(bool enabled)
    {
        _settings.NotificationsEnabled = enabled;
        _settings.Save();
    }

    public void ShareMessage(string message)
    {
        _copyToClipboard(message);
        Announced?.Invoke("Share text copied to the clipboard");
    }

    public void ShareImage(byte[] png, int length, string message, IMessageCallback callback)
    {
        ArgumentNullException.ThrowIfNull(png);
        ArgumentNullException.ThrowIfNull(callback);
        _ = SaveImageAsync(png, Math.Clamp(length, 0, png.Length), message ?? "", callback);
    }

    private async Task SaveImageAsync(byte[] png, int length, string message, IMessageCallback callback)
    {
        bool success;
        string answer;
        try
        {
            Directory.CreateDirectory(_shareFolder);
            var stamp = _clock.GetUtcNow().ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            var path = Path.Combine(_shareFolder, "share-" + stamp + ".png");
            await AtomicFile.WriteAllBytesAsync(path, png.AsMemory(0, length));
            success = true;
            answer = path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            success = false;
            answer = e.Message;
        }

        _mainThread.Post(_ =>
        {
            if (success)
            {
                if (message.Length > 0)
                    _copyToClipboard(message);
                Announced?.Invoke(message.Length > 0 ? "Image saved to " + answer + "; share text copied to the clipboard" : "Image saved to " + answer);
            }

            callback.OnCompletion(success, success ? "" : answer);
        }, null);
    }

    private byte[]? ReadIcon(StandInApp app)
    {
        if (string.IsNullOrEmpty(app.Icon) || _settings.Folder is not { } folder)
            return null;
        // the icon is named by the settings file: only a plain file name inside the device folder
        var name = Path.GetFileName(app.Icon);
        if (name.Length == 0 || name != app.Icon)
            return null;
        var path = Path.Combine(folder, name);
        try
        {
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The lower-case scheme of a link ("lightning" of "lightning:lnurl1…", "https" of "https://…"), or none.</summary>
    public static string? SchemeOf(string? url)
    {
        if (string.IsNullOrWhiteSpace(url))
            return null;
        var colon = url.IndexOf(':', StringComparison.Ordinal);
        if (colon <= 0)
            return null;
        var scheme = url[..colon];
        if (!char.IsAsciiLetter(scheme[0]))
            return null;
        foreach (var c in scheme)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '+' or '-' or '.'))
                return null;
        }

        return scheme.ToLowerInvariant();
    }
}
