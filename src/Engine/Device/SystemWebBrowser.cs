using System.ComponentModel;
using System.Diagnostics;
using Engine.Logging;

namespace Engine.Device;

/// <summary>
/// The desktop's own browser, through the platform's opener: <c>xdg-open</c> on Linux, <c>open</c>
/// on macOS, <c>explorer</c> on Windows. The address is handed over as one argument, never through
/// a shell; the opener runs on its own and is not waited for. A missing opener is logged once per link.
/// </summary>
/// <param name="opener">the opener program; this system's own (<see cref="SystemOpener"/>) when none</param>
public sealed class SystemWebBrowser(EngineLog log, string? opener = null) : IWebBrowser
{
    /// <summary>The opener program of this operating system.</summary>
    public static string SystemOpener =>
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    public string Opener { get; } = opener ?? SystemOpener;

    /// <summary>Starts the opener; false (and a warning) when it is missing or cannot be started.</summary>
    public bool Open(Uri uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        var start = new ProcessStartInfo(Opener) { UseShellExecute = false };
        start.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            var process = Process.Start(start);
            if (process is null)
                return false;
            process.EnableRaisingEvents = true;
            process.Exited += (_, _) => process.Dispose();
            return true;
        }
        catch (Win32Exception e)
        {
            log.LogWarning($"The system browser could not be started ({Opener}: {e.Message}).");
            return false;
        }
    }
}
