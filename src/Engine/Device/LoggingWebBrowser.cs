using Engine.Logging;

namespace Engine.Device;

/// <summary>The browser of a run without one (headless, or the app's <c>--browser log</c>): it says so in the log, with the host (or scheme) only.</summary>
public sealed class LoggingWebBrowser(EngineLog log) : IWebBrowser
{
    /// <summary>Logs the link and answers true: a run without a browser means to go on as if the page were shown.</summary>
    public bool Open(Uri uri)
    {
        log.Log($"No browser in this run; a link to {(string.IsNullOrEmpty(uri.Host) ? uri.Scheme + ":" : uri.Host)} was not shown.");
        return true;
    }
}
