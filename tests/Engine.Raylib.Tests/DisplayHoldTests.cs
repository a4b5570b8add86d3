/*
 * Points DisplayHold.Take at a test display that drops the connection, and requires a
 * DisplayUnavailableException whose whole message names that display and says it refused; off
 * Linux it skips.
 */
using Engine.Raylib.Window;
using Orvane.Testing.Window;

namespace Engine.Raylib.Tests;

public sealed class DisplayHoldTests
{
    [Fact]
    public void A_display_that_drops_the_connection_is_reported_as_refusing_it()
    {
        if (!OperatingSystem.IsLinux())
            Assert.Skip("the dropping display listens on a Linux abstract socket");
        using var display = DroppingDisplay.Start();

        var refused = Assert.Throws<DisplayUnavailableException>(() => DisplayHold.Take(display.DisplayName));

        Assert.Equal($"the display '{display.DisplayName}' refused a connection", refused.Message);
    }
}
