using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Engine.Raylib.Window;

/// <summary>
/// Whether a window can open here. Raylib's window library ends the process when it finds no
/// display, so this is asked first: on Linux a display must be named (DISPLAY; a Wayland session
/// also offers one to X programs) and its X server must take a connection.
/// </summary>
/// <remarks>
/// The probe connects to the server's socket and closes it; it does not go through the X library:
/// an X connection opened and closed before the window library starts its own can make a server
/// that loses its last client reset, and drop the window library's connection (see <see cref="DisplayHold"/>).
/// </remarks>
public static class DisplayCheck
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

        // a name this probe cannot read, or another machine's display, is left to the window
        // library's own verdict
        if (!TryParse(display, out var host, out var number) || Answers(host, number) is not { } answers)
            return null;
        return answers ? null : $"no display: the display '{display}' does not answer";
    }

    // "[host]:number[.screen]", with "unix" or no host for this machine's socket
    internal static bool TryParse(string display, out string host, out int number)
    {
        host = "";
        number = 0;
        var colon = display.LastIndexOf(':');
        if (colon < 0)
            return false;
        host = display[..colon];
        var rest = display[(colon + 1)..];
        var dot = rest.IndexOf('.');
        if (dot >= 0)
            rest = rest[..dot];
        return int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out number)
            && !host.Contains('/', StringComparison.Ordinal);
    }

    private static bool? Answers(string host, int number)
    {
        if (host.Length == 0 || host == "unix")
            return ConnectUnix("/tmp/.X11-unix/X" + number.ToString(CultureInfo.InvariantCulture));
        var loopback = host == "localhost" ? IPAddress.Loopback : IPAddress.TryParse(host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip) ? ip : null;
        if (loopback is null)
            return null;
        if (number > IPEndPoint.MaxPort - 6000)
            return false;
        // a forwarded display (ssh -X) listens on this machine: a refusal comes at once
        using var tcp = new Socket(loopback.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            tcp.Connect(new IPEndPoint(loopback, 6000 + number));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static bool ConnectUnix(string path)
    {
        // servers listen on the abstract name first and on the file as well
        foreach (var endpoint in new[] { new UnixDomainSocketEndPoint("\0" + path), new UnixDomainSocketEndPoint(path) })
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                socket.Connect(endpoint);
                return true;
            }
            catch (SocketException)
            {
                // try the next form
            }
        }

        return false;
    }
}
