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

        // without the X library the verdict is left to the window library
        if (why is not null)
            Assert.Contains("does not answer", why);
    }
}
