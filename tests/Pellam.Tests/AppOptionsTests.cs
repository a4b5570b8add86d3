/*
 * Feeds command lines to the option parser and checks either the options it returns or the message
 * it gives. Accepted lines are compared by value, including the defaults left where an option is
 * absent. Refused lines must return false with a message that starts with the app's name and tells
 * what was expected.
 */
using Pellam.Bootstrap;

namespace Pellam.Tests;

public class AppOptionsTests
{
    [Fact]
    public void Reads_every_option()
    {
        Assert.True(AppOptions.TryParse(["--frames", "120", "--screenshot", "out/last.png", "--scene", "uikit", "--script", "s.txt", "--seed", "7", "--fixed-step", "--notch", "40", "--open-terms",
            "--browser", "log", "--link", "pellam://twitter-callback?oauth_token=a&oauth_verifier=b"], out var o, out _));

        // Compares the whole object, so a value that lands in the wrong property fails as surely
        // as one that is lost.
        Assert.Equal(new AppOptions
        {
            Frames = 120, ScreenshotPath = "out/last.png", Scene = "uikit", ScriptPath = "s.txt", Seed = 7, FixedStep = true, NotchPixels = 40, OpenTerms = true, SystemBrowser = false,
            Link = "pellam://twitter-callback?oauth_token=a&oauth_verifier=b",
        }, o);
        // No arguments at all is valid. The system browser is on by default, so "--browser log"
        // above is what turned it off.
        Assert.True(AppOptions.TryParse([], out var defaults, out _));
        Assert.True(defaults.SystemBrowser);
        Assert.Null(defaults.Link);
        Assert.Null(defaults.Server);
        Assert.Equal(0, defaults.Port);
    }

    /// <summary>
    /// The address comes back with a closing slash: "/api" becomes "/api/", because a relative
    /// address resolved against a base without it would replace "api" instead of going below it.
    /// Plain http is accepted here for the local machine and https for another host. A port alone
    /// leaves the server null.
    /// </summary>
    [Theory]
    [InlineData("--server http://127.0.0.1:5000", "http://127.0.0.1:5000/", 0)]
    [InlineData("--server http://localhost:5000/", "http://localhost:5000/", 0)]
    [InlineData("--server https://play.pellam.example/api", "https://play.pellam.example/api/", 0)]
    [InlineData("--port 5123", null, 5123)]
    public void Takes_a_running_server_or_a_port_for_its_own(string args, string? server, int port)
    {
        // The line is split at spaces, so no value in these cases can contain one. The parser's
        // message is passed along to explain an unexpected refusal.
        Assert.True(AppOptions.TryParse(args.Split(' '), out var o, out var error), error);

        Assert.Equal(server, o.Server?.AbsoluteUri);
        Assert.Equal(port, o.Port);
    }

    /// <summary>
    /// A name alone, such as "--frames", tests the missing value. Zero is a whole number but still
    /// refused for frames, and 99999999999 is too large for 32 bits. The host refused here with
    /// http is accepted above with https, and an address carrying a user name and password is
    /// refused even on the local machine. The last case has two valid options that exclude each
    /// other.
    /// </summary>
    [Theory]
    [InlineData("--fullscreen", "unknown option '--fullscreen'")]
    [InlineData("--frames", "--frames needs a whole number")]
    [InlineData("--frames 0", "--frames needs a whole number")]
    [InlineData("--frames -3", "--frames needs a whole number")]
    [InlineData("--frames 2.5", "--frames needs a whole number")]
    [InlineData("--scene nowhere", "no scene named 'nowhere' (scenes: bootstrap, loading, Game, uikit)")]
    [InlineData("--screenshot", "--screenshot needs a file name")]
    [InlineData("--seed", "--seed needs a whole number")]
    [InlineData("--seed -1", "--seed needs a whole number")]
    [InlineData("--seed 99999999999", "--seed needs a whole number")]
    [InlineData("--notch 900", "--notch needs a number of pixels from 0 to 300")]
    [InlineData("--browser", "--browser needs 'system' or 'log'")]
    [InlineData("--browser firefox", "--browser needs 'system' or 'log'")]
    [InlineData("--link", "--link needs an absolute link")]
    [InlineData("--link relative/path", "--link needs an absolute link")]
    [InlineData("--link file:///etc/passwd", "--link needs an absolute link")]
    [InlineData("--server", "--server needs the server's address")]
    [InlineData("--server 127.0.0.1:5000", "--server needs the server's address")]
    [InlineData("--server http://play.pellam.example/", "--server needs the server's address")]
    [InlineData("--server http://user:pw@127.0.0.1:5000/", "--server needs the server's address")]
    [InlineData("--server ftp://127.0.0.1/", "--server needs the server's address")]
    [InlineData("--port 70000", "--port needs a port number from 0 to 65535")]
    [InlineData("--port -1", "--port needs a port number from 0 to 65535")]
    [InlineData("--server http://127.0.0.1:5000/ --port 5001", "with --server the app starts none")]
    public void Refuses_what_it_does_not_understand_in_one_line(string args, string expected)
    {
        Assert.False(AppOptions.TryParse(args.Split(' '), out _, out var error));

        Assert.StartsWith("Pellam: ", error);
        // Only a part is compared, since the message begins with the prefix checked above.
        Assert.Contains(expected, error);
    }
}
