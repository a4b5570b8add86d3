using Engine.Logging;

namespace Engine.Device;

/// <summary>The headless browser: no window to open, so it says so in the log (host name only).</summary>
public sealed class LoggingWebBrowser(EngineLog log) : IWebBrowser
{
    public void Open(Uri uri) => log.Log($"No browser in this run; a link to {uri.Host} was not shown.");
}
