using System.Numerics;
using Engine.Mathematics;
using Engine.Raylib.Textures;
using Orvane.Testing.Tools;
using Orvane.Testing.Window;
using Orvane.UI;

namespace Pellam.Tests.Window.Arcade;

/// <summary>
/// The terms panel over the game in the real app, under a virtual X display: a new player walks to
/// the game, the arcade opens at the running draw's terms through the entry object, the list is
/// dragged and wheeled, and the back key closes it.
/// </summary>
public sealed class TermsPanelWindowTests : IDisposable
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(120);
    private readonly string _folder = Directory.CreateTempSubdirectory("pellam-terms-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { /* the OS may still hold a file for a moment; the folder is temporary */ }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(120)]
    public async Task The_terms_panel_opens_over_the_game_scrolls_with_its_header_darkening_and_back_brings_the_bar_back(int notch)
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
            # the first game scene's card (the demo content promotes another game) goes with the back key
            11 await Download Mossle
            12 key Escape
            40 shot game
            # the panel is asked for once the draw is known; its title shows from its first frame
            42 await Terms and conditions
            44 shot opening
            58 shot backdrop
            67 shot contents
            90 shot in
            100 drag 225 700 225 400 20
            122 shot dragged
            140 wheel 225 500 -4
            148 shot wheeled
            160 key Escape
            165 shot leaving
            200 shot after
            """);
        var shot = Path.Combine(_folder, "shots", "last.png");

        var result = await AppProcess.RunAsync(
            [xvfbRun, "-a", "-s", "-screen 0 1024x1024x24", AppProcess.Dotnet(), AppProcess.AppDll, "--browser", "log", "--fixed-step", "--seed", "7",
             "--open-terms", "--frames", "440", "--script", script, "--screenshot", shot,
             "--notch", notch.ToString(System.Globalization.CultureInfo.InvariantCulture)],
            _folder, s_timeout);

        var log = result.Stdout + result.Stderr;
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{log}");
        Assert.DoesNotContain("[Exception]", log);
        Assert.Contains("Job get_terms_and_conditions ended", log);
        var pictures = new Dictionary<string, Func<Vector2, Color>>();
        foreach (var name in new[] { "game", "opening", "backdrop", "contents", "in", "dragged", "wheeled", "leaving", "after" })
        {
            var file = Path.Combine(_folder, "shots", name + ".png");
            Screenshots.Keep(file, $"terms-panel-notch-{notch}-{name}");
            pictures[name] = Reader(file);
        }

        var header = new Vector2(400, notch + 28 - MathF.Min(notch, 16));
        var signIn = new Vector2(330, notch + 27);
        var margin = new Vector2(444, 860);
        // in: the panel's ground under a clear header; the bar's sign-in button is gone
        AssertClose(Swatch.Black90, pictures["in"](header), "header over the ground");
        AssertClose(Swatch.Black90, pictures["in"](margin), "panel ground");
        Assert.NotEqual(Swatch.Pink, Rounded(pictures["in"](signIn)));
        // dragged up: the header's background has darkened to 90 % black
        Assert.True(pictures["dragged"](header).R < Swatch.Black90.R / 3, $"the header stays {pictures["dragged"](header)} after the drag");
        // after the back key: the game with the bar's sign-in button again
        AssertClose(Swatch.Pink, pictures["after"](signIn), "the bar's sign-in button");
        Assert.NotEqual(Rounded(pictures["dragged"](new Vector2(225, 500))), Rounded(pictures["wheeled"](new Vector2(225, 500))));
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
