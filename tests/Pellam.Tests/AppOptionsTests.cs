using Pellam.Bootstrap;

namespace Pellam.Tests;

public class AppOptionsTests
{
    [Fact]
    public void Reads_every_option()
    {
        Assert.True(AppOptions.TryParse(["--frames", "120", "--screenshot", "out/last.png", "--scene", "uikit", "--script", "s.txt", "--notch", "40",
            "--browser", "log", "--link", "pellam://twitter-callback?oauth_token=a&oauth_verifier=b"], out var o, out _));

        Assert.Equal(new AppOptions
        {
            Frames = 120, ScreenshotPath = "out/last.png", Scene = "uikit", ScriptPath = "s.txt", NotchPixels = 40, SystemBrowser = false,
            Link = "pellam://twitter-callback?oauth_token=a&oauth_verifier=b",
        }, o);
        Assert.True(AppOptions.TryParse([], out var defaults, out _));
        Assert.True(defaults.SystemBrowser);
        Assert.Null(defaults.Link);
    }

    [Theory]
    [InlineData("--fullscreen", "unknown option '--fullscreen'")]
    [InlineData("--frames", "--frames needs a whole number")]
    [InlineData("--frames 0", "--frames needs a whole number")]
    [InlineData("--frames -3", "--frames needs a whole number")]
    [InlineData("--frames 2.5", "--frames needs a whole number")]
    [InlineData("--scene nowhere", "no scene named 'nowhere' (scenes: Game, uikit)")]
    [InlineData("--screenshot", "--screenshot needs a file name")]
    [InlineData("--notch 900", "--notch needs a number of pixels from 0 to 300")]
    [InlineData("--browser", "--browser needs 'system' or 'log'")]
    [InlineData("--browser firefox", "--browser needs 'system' or 'log'")]
    [InlineData("--link", "--link needs an absolute link")]
    [InlineData("--link relative/path", "--link needs an absolute link")]
    [InlineData("--link file:///etc/passwd", "--link needs an absolute link")]
    public void Refuses_what_it_does_not_understand_in_one_line(string args, string expected)
    {
        Assert.False(AppOptions.TryParse(args.Split(' '), out _, out var error));

        Assert.StartsWith("Pellam: ", error);
        Assert.Contains(expected, error);
    }
}
