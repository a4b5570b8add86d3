using System.Runtime.InteropServices;

namespace Engine.Raylib.Window;

/// <summary>
/// An X connection of the window's own, held while the window library opens its window. Raylib
/// does not survive a display that refuses its connection: it goes on without a GL context and
/// crashes in native code (SIGSEGV) instead of reporting the failure. A refusal is therefore looked
/// for here first, where it can be told as <see cref="DisplayUnavailableException"/>. Holding the
/// connection open also keeps an X server from resetting in between: a server that loses its last
/// client starts over (a virtual one such as Xvfb does unless told not to) and drops the connections
/// that arrive while it does, so a connection opened and closed just before the window library's
/// own would invite the very refusal.
/// </summary>
internal sealed partial class DisplayHold : IDisposable
{
    private const string XLibrary = "libX11.so.6";

    private nint _display;

    private DisplayHold(nint display) => _display = display;

    /// <summary>
    /// Connects to the display named in DISPLAY, or to <paramref name="name"/>; null off X11 and
    /// where the X library cannot be loaded (the window library then gives its own verdict).
    /// </summary>
    /// <exception cref="DisplayUnavailableException">The display refused the connection.</exception>
    public static DisplayHold? Take(string? name = null)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return null;
        nint display;
        try
        {
            display = XOpenDisplay(name);
        }
        catch (DllNotFoundException)
        {
            return null;
        }
        if (display == 0)
        {
            var shown = name ?? Environment.GetEnvironmentVariable("DISPLAY");
            throw new DisplayUnavailableException($"the display '{shown}' refused a connection");
        }
        return new DisplayHold(display);
    }

    public void Dispose()
    {
        if (_display == 0)
            return;
        _ = XCloseDisplay(_display);
        _display = 0;
    }

    [LibraryImport(XLibrary, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport(XLibrary)]
    private static partial int XCloseDisplay(nint display);
}
