using System.Numerics;
using Engine.Mathematics;
using Engine.Raylib.Textures;
using Orvane.Testing.Tools;
using Orvane.Testing.Window;
using Orvane.UI;

namespace Pellam.Tests.Window.Arcade;

/// <summary>
/// Home's community corners in the real app under a virtual X display, on the embedded server's
/// demo content: a new player opens Home from the bar, reads the more-games list, the referral and
/// Discord cards, opens the referral panel (figures of two referred friends, the orange pills) and
/// shares, then the Discord panel, whose code arrives from the server and is copied.
/// </summary>
public sealed class CommunityWindowTests : IDisposable
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(150);
    private static readonly string[] s_shots = ["home", "referral", "referral-rules", "referral-shared", "discord", "discord-copied", "after"];
    private readonly string _folder = Directory.CreateTempSubdirectory("pellam-community-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { /* the OS may still hold a file for a moment; the folder is temporary */ }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(120)]
    public async Task Home_shows_the_community_sections_and_opens_the_referral_and_Discord_panels(int notch)
    {
        var xvfbRun = AppProcess.FindXvfbRun();
        if (xvfbRun is null)
            Assert.Skip("xvfb-run is not installed, so no virtual display can be made for the window (apt-get install xvfb xauth)");
        var script = Path.Combine(_folder, "walk.txt");
        File.WriteAllText(script, """
            0 await Agree
            2 tapon Agree
            5 await Skip for now
            7 tapon Skip for now
            10 await PLAY
            # the first start's claim card comes over the game; the back key puts it away
            80 key Escape
            110 tapon Sign in
            118 await Not now
            120 tapon Not now
            148 drag 225 800 225 300 20
            198 shot home
            200 tapon Invite
            238 shot referral
            248 drag 225 700 225 300 20
            298 shot referral-rules
            300 tapon Share your link
            338 shot referral-shared
            340 key Escape
            368 tapon Verify
            371 await Copy
            398 shot discord
            400 tapon Copy
            403 await Copied
            408 shot discord-copied
            410 key Escape
            448 shot after
            """);
        var shot = Path.Combine(_folder, "shots", "last.png");

        var result = await AppProcess.RunAsync(
            [xvfbRun, "-a", "-s", "-screen 0 1024x1024x24", AppProcess.Dotnet(), AppProcess.AppDll, "--browser", "log", "--fixed-step", "--seed", "7",
             "--frames", "800", "--script", script, "--screenshot", shot,
             "--notch", notch.ToString(System.Globalization.CultureInfo.InvariantCulture)],
            _folder, s_timeout);

        var log = result.Stdout + result.Stderr;
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{log}");
        Assert.DoesNotContain("[Exception]", log);
        var pictures = new Dictionary<string, Func<Vector2, Color>>();
        foreach (var name in s_shots)
        {
            var file = Path.Combine(_folder, "shots", name + ".png");
            Screenshots.Keep(file, $"community-notch-{notch}-{name}");
            pictures[name] = Reader(file);
        }

        // the panels' buttons across the foot: the share button, then the verify button enabled by the code
        var foot = new Vector2(48, 859);
        AssertClose(Swatch.Blue, pictures["referral"](foot), "the share button");
        AssertClose(Swatch.Blue, pictures["referral-shared"](foot), "the share button after the share");
        AssertClose(Swatch.Blue, pictures["discord-copied"](foot), "the verify button");
        // back on Home from each panel
        Assert.Equal(Rounded(pictures["home"](new Vector2(24, 560))), Rounded(pictures["after"](new Vector2(24, 560))));
    }

    private static Func<Vector2, Color> Reader(string file)
    {
        var (width, height, rgba) = ImageCodec.Decode(File.ReadAllBytes(file));
        Assert.Equal((450, 900), (width, height));
        return p =>
        {
            var i = ((int)p.Y * width + (int)p.X) * 4;
            return new Color(rgba[i] / 255f, rgba[i + 1] / 255f, rgba[i + 2] / 255f, 1f);
        };
    }

    private static Color Rounded(Color c) => new(MathF.Round(c.R, 2), MathF.Round(c.G, 2), MathF.Round(c.B, 2), 1f);

    private static void AssertClose(Color expected, Color actual, string what)
    {
        const float tolerance = 4f / 255f;
        var close = MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance && MathF.Abs(expected.B - actual.B) <= tolerance;
        Assert.True(close, $"{what}: expected {expected}, the screenshot has {actual}");
    }
}
