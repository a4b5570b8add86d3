/*
 * Checks that DisplayCheck gives a one-line reason when no window can open, and null when it has
 * no complaint. WhyNoDisplay reads its variables through a lookup function, so the tests pass in
 * made-up values and leave the process environment alone. The tests that call it skip off Linux,
 * while the one for TryParse runs on any system.
 */
using Engine.Raylib.Window;

namespace Engine.Raylib.Tests;

public class DisplayCheckTests
{
    [Theory]
    [InlineData(null, null, "DISPLAY is not set")]
    [InlineData("", null, "DISPLAY is not set")]
    [InlineData(null, "wayland-0", "WAYLAND_DISPLAY is set but DISPLAY is not")]
    public void Says_in_one_line_why_no_window_can_open(string? display, string? wayland, string reason)
    {
        if (!OperatingSystem.IsLinux())
            Assert.Skip("the display check applies to X11 desktops");
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };

        // GetValueOrDefault returns null for a variable missing from the dictionary, so a lookup
        // of any other name reads as unset instead of throwing.
        var why = DisplayCheck.WhyNoDisplay(name => environment.GetValueOrDefault(name));

        Assert.NotNull(why);
        Assert.Contains(reason, why);
        Assert.DoesNotContain('\n', why);
    }

    [Fact]
    public void A_named_display_that_does_not_answer_is_reported()
    {
        if (!OperatingSystem.IsLinux())
            Assert.Skip("the display check applies to X11 desktops");

        var why = DisplayCheck.WhyNoDisplay(name => name == "DISPLAY" ? ":97531" : null);

        Assert.Contains("does not answer", why);
    }

    [Theory]
    [InlineData(":0", "", 0)]
    [InlineData(":12.0", "", 12)]
    [InlineData("unix:3", "unix", 3)]
    [InlineData("localhost:10.0", "localhost", 10)]
    [InlineData("[::1]:2", "[::1]", 2)]
    public void Reads_the_display_name_as_host_and_number(string display, string host, int number)
    {
        // The host keeps its IPv6 brackets and the screen suffix is dropped, so "localhost:10.0"
        // reads as "localhost" and 10.
        Assert.True(DisplayCheck.TryParse(display, out var readHost, out var readNumber));
        Assert.Equal((host, number), (readHost, readNumber));
    }

    [Theory]
    [InlineData("wayland-0")]
    [InlineData(":x")]
    [InlineData(":-1")]
    [InlineData("/tmp/launch/org.xquartz:0")]
    public void A_name_it_cannot_read_is_left_to_the_window_library(string display)
    {
        if (!OperatingSystem.IsLinux())
            Assert.Skip("the display check applies to X11 desktops");

        // Null means no complaint: a name that cannot be read is not reported as an error here.
        Assert.Null(DisplayCheck.WhyNoDisplay(name => name == "DISPLAY" ? display : null));
    }

    [Fact]
    public void A_forwarded_display_on_a_closed_loopback_port_is_reported()
    {
        if (!OperatingSystem.IsLinux())
            Assert.Skip("the display check applies to X11 desktops");
        // a display number whose port (6000 + n) nothing listens on
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        // Port 0 let the system pick a free port; it is read before Stop, while the listener is
        // still bound.
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        // The display number is the port less 6000, so port 43210 becomes "localhost:37210"; a
        // port at or below 6000 would give no positive number.
        if (port <= 6000)
            Assert.Skip("the free port found lies below the X range");

        var why = DisplayCheck.WhyNoDisplay(name => name == "DISPLAY" ? "localhost:" + (port - 6000) : null);

        Assert.Contains("does not answer", why);
    }
}
