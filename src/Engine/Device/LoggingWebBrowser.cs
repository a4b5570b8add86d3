using Engine.Logging;

namespace Engine.Device;

/// <summary>The browser of a run without one (headless, or the app's <c>--browser log</c>): it says so in the log, with the host (or scheme) only.</summary>
public sealed class LoggingWebBrowser(EngineLog log) : IWebBrowser
{
    public void Open(Uri uri) =>
        log.Log($"No browser in this run; a link to {(string.IsNullOrEmpty(uri.Host) ? uri.Scheme + ":" : uri.Host)} was not shown.");
}
