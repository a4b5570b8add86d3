using Engine.Logging;
using Engine.Threading;

namespace Engine.Device;

/// <summary>
/// The application as the platform sees it: data folder, quitting, opening links, the clipboard,
/// and the focus, pause and deep-link events. Contract: the Raise* entry points may be called from
/// any thread (platform callbacks); the events are always raised on the main thread, in the next
/// frame's pump. The desktop plays the Android role, so <see cref="IsMobilePlatform"/> is true.
/// </summary>
public sealed class Application
{
    private readonly EngineLog _log;
    private readonly MainThreadContext _context;

    internal Application(EngineLog log, MainThreadContext context, string persistentDataPath, IClipboard clipboard, IWebBrowser browser, IApplicationLifetime? lifetime)
    {
        _log = log;
        _context = context;
        PersistentDataPath = persistentDataPath;
        Clipboard = clipboard;
        Browser = browser;
        Lifetime = lifetime;
    }

    /// <summary>The app's data folder (preferences, caches).</summary>
    public string PersistentDataPath { get; }

    public IClipboard Clipboard { get; }
    public IWebBrowser Browser { get; }
    public IApplicationLifetime? Lifetime { get; }

    public bool IsMobilePlatform => true;
    public bool IsFocused { get; private set; } = true;
    public bool IsPaused { get; private set; }
    public bool IsQuitting { get; private set; }

    /// <summary>The deep link the app was started with, or the last one received; empty when none.</summary>
    public string AbsoluteUrl { get; private set; } = "";

    public event Action<string>? DeepLinkActivated;
    public event Action<bool>? FocusChanged;
    public event Action<bool>? PauseChanged;
    public event Action? Quitting;

    /// <summary>Asks the platform to end the application; <see cref="Quitting"/> is raised first.</summary>
    public void Quit()
    {
        if (IsQuitting)
            return;
        IsQuitting = true;
        Raise(Quitting);
        Lifetime?.Quit();
    }

    /// <summary>
    /// The apps installed on this device (the stand-in apps of the desktop "phone"): links of their
    /// schemes go to them. None until the platform hands its registry over.
    /// </summary>
    public IInstalledApps? InstalledApps { get; set; }

    /// <summary>Renders a canvas away from the screen (share cards); none until the window hands its renderer over.</summary>
    public UI.IOffscreenRenderer? OffscreenRenderer { get; set; }

    /// <summary>Whether <see cref="OpenUrl"/> would open this link.</summary>
    public bool CanOpenUrl(string url) => Classify(url, out _) != UrlTarget.Refused;

    /// <summary>
    /// Opens a link: https, or http to a loopback host, in the system browser; a scheme of an
    /// installed app (<see cref="InstalledApps"/>) goes to that app. Anything else (file:,
    /// javascript:, unknown schemes, malformed text) is refused and logged with its scheme only,
    /// since links may carry secrets. Never a shell.
    /// </summary>
    public bool OpenUrl(string url)
    {
        switch (Classify(url, out var uri))
        {
            case UrlTarget.Browser:
                return Browser.Open(uri!);
            case UrlTarget.App:
                if (InstalledApps!.Open(uri!))
                    return true;
                _log.LogWarning($"The app for links with the scheme '{Sanitize(uri!.Scheme)}' did not take the link.");
                return false;
            default:
                var scheme = uri?.Scheme ?? (url.Contains(':', StringComparison.Ordinal) ? url[..url.IndexOf(':', StringComparison.Ordinal)] : "none");
                _log.LogWarning($"Refused to open a link with the scheme '{Sanitize(scheme)}'.");
                return false;
        }
    }

    private enum UrlTarget { Refused, Browser, App }

    private UrlTarget Classify(string url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out uri))
            return UrlTarget.Refused;
        if (uri.Scheme == Uri.UriSchemeHttps)
            return string.IsNullOrEmpty(uri.Host) ? UrlTarget.Refused : UrlTarget.Browser;
        if (uri.Scheme == Uri.UriSchemeHttp)
            return uri.IsLoopback ? UrlTarget.Browser : UrlTarget.Refused;
        // the web and the file system are never an app's to take
        if (uri.Scheme == Uri.UriSchemeFile)
            return UrlTarget.Refused;
        return InstalledApps?.Handles(uri.Scheme) == true ? UrlTarget.App : UrlTarget.Refused;
    }

    private static string Sanitize(string scheme)
    {
        var kept = new string(Array.FindAll(scheme.ToCharArray(), c => char.IsAsciiLetterOrDigit(c) || c is '+' or '-' or '.'));
        return kept.Length > 32 ? kept[..32] : kept;
    }

    /// <summary>Platform entry: the app gained or lost focus.</summary>
    public void RaiseFocusChanged(bool focused) => _context.Post(_ =>
    {
        IsFocused = focused;
        Raise(FocusChanged, focused);
    }, null);

    /// <summary>Platform entry: the app was paused (sent to the background) or resumed.</summary>
    public void RaisePauseChanged(bool paused) => _context.Post(_ =>
    {
        IsPaused = paused;
        Raise(PauseChanged, paused);
    }, null);

    /// <summary>Platform entry: a deep link arrived (command line or local socket).</summary>
    public void RaiseDeepLink(string url) => _context.Post(_ =>
    {
        AbsoluteUrl = url;
        Raise(DeepLinkActivated, url);
    }, null);

    /// <summary>Sets the launch deep link before the first frame, without raising the event.</summary>
    public void SetLaunchUrl(string url) => AbsoluteUrl = url ?? "";

    private void Raise(Action? handlers)
    {
        if (handlers is null)
            return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action)h)(); }
            catch (Exception e) { _log.LogException(e); }
        }
    }

    private void Raise<T>(Action<T>? handlers, T value)
    {
        if (handlers is null)
            return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<T>)h)(value); }
            catch (Exception e) { _log.LogException(e); }
        }
    }
}
