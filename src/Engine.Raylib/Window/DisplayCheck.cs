using System.Runtime.InteropServices;

namespace Engine.Raylib.Window;

/// <summary>
/// Whether a window can open here. Raylib's window library ends the process when it finds no
/// display, so this is asked first: on Linux a display must be named (DISPLAY; a Wayland session
/// also offers one to X programs) and must answer.
/// </summary>
public static unsafe class DisplayCheck
{
    /// <summary>Null when a window can open; else one line saying why not.</summary>
    public static string? WhyNoDisplay() => WhyNoDisplay(Environment.GetEnvironmentVariable);

    internal static string? WhyNoDisplay(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return null;
        var display = environment("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            return string.IsNullOrWhiteSpace(environment("WAYLAND_DISPLAY"))
                ? "no display: DISPLAY is not set (run it in a desktop session, or under xvfb-run)"
                : "no X display: WAYLAND_DISPLAY is set but DISPLAY is not (start XWayland, or run it under xvfb-run)";
        }
        // when the X library itself is missing, leave the verdict to the window library
        // (kept loaded: the window library loads it again at once)
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)
            || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
            || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            return null;
        var name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
        nint connection;
        fixed (byte* n = name)
            connection = ((delegate* unmanaged<byte*, nint>)open)(n);
        if (connection == 0)
            return $"no display: the display '{display}' does not answer";
        ((delegate* unmanaged<nint, int>)close)(connection);
        return null;
    }
}
