/*
 * Starts the built app as its own process and checks what its caller gets: the exit code, the
 * console lines and the pictures it writes. The tests that need a window write an input script to
 * a temporary folder and run the app under xvfb-run, and they are skipped where that tool is
 * missing. The others expect the app to stop before a window opens, so they start it directly. The
 * expected exit codes keep the cases apart: 0 for a clean quit, 1 for a script or display that
 * fails, 2 for options the app cannot use.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Raylib.Textures;
using Orvane.Testing.Tools;
using Orvane.Testing.Window;
using Pellam.Scenes;

namespace Pellam.Tests.Window;

/// <summary>The real executable in a real window: under a virtual X display, with scripted input.</summary>
public sealed class WindowSmokeTests : IDisposable
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(90);
    private readonly string _folder = Directory.CreateTempSubdirectory("pellam-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { /* the OS may still hold a file for a moment; the folder is temporary */ }
    }

    /// <summary>
    /// A notch of 40 moves the kit down by 40 pixels, so the same offset is added to the taps and
    /// later to the sampled points.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(40)]
    public async Task The_window_draws_the_kit_takes_scripted_input_and_quits_on_the_back_key(int notch)
    {
        var xvfbRun = AppProcess.FindXvfbRun();
        if (xvfbRun is null)
            Assert.Skip("xvfb-run is not installed, so no virtual display can be made for the window (apt-get install xvfb xauth)");
        var button = UiKitScene.ButtonCenter + new Vector2(0, notch);
        var field = UiKitScene.FieldCenter + new Vector2(0, notch);
        var script = Path.Combine(_folder, "input.txt");
        // The order matters: the tap at frame 24 puts the focus in the field before the text
        // arrives, and the deletion comes before Return submits what is left.
        File.WriteAllText(script, $"""
            # two taps on the button, text into the field, a deletion, submit, then the back key
            10 tap {button.X} {button.Y}
            16 tap {button.X} {button.Y}
            24 tap {field.X} {field.Y}
            30 text ação ñ
            34 key Backspace
            36 key Return
            44 key Escape
            """);
        var shot = Path.Combine(_folder, "last.png");

        // The 900 frames are only an upper limit, as the Escape key at frame 44 should end the run
        // long before.
        var result = await AppProcess.RunAsync(
            [xvfbRun, "-a", "-s", "-screen 0 1024x1024x24", AppProcess.Dotnet(), AppProcess.AppDll, "--browser", "log", "--scene", UiKitScene.Name,
             "--frames", "900", "--script", script, "--screenshot", shot, "--notch", notch.ToString(System.Globalization.CultureInfo.InvariantCulture)],
            _folder, s_timeout);

        var log = result.Stdout + result.Stderr;
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{log}");
        Assert.DoesNotContain("[Exception]", log);
        Assert.Contains("[Log] Button tapped: 2", result.Stdout);
        // Backspace removes the ñ and leaves the space before it. The line break in the expected
        // text is essential: without it, an undeleted "ação ñ" would match too.
        Assert.Contains("[Log] Entered: ação \n", result.Stdout.ReplaceLineEndings("\n"));
        Assert.Contains("[Log] Back key: quitting", result.Stdout);
        Screenshots.Keep(shot, $"uikit-notch-{notch}");

        var (width, height, rgba) = ImageCodec.Decode(File.ReadAllBytes(shot));
        Assert.Equal((450, 900), (width, height));
        Color Pixel(Vector2 p)
        {
            // Rows lie one after another with four bytes per pixel, so the point (4, 896) starts
            // at byte (896 * 450 + 4) * 4 = 1612816.
            var i = ((int)p.Y * width + (int)p.X) * 4;
            return new Color(rgba[i] / 255f, rgba[i + 1] / 255f, rgba[i + 2] / 255f, rgba[i + 3] / 255f);
        }

        // Each colour is packed into one integer so that the set can count it: (1, 2, 3) becomes
        // 0x010203. Alpha is left out.
        var distinct = new HashSet<int>();
        for (var i = 0; i < rgba.Length; i += 4)
            distinct.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
        // This comes before the single samples, so an empty window is reported as blank and not as
        // one wrong colour.
        Assert.True(distinct.Count > 100, $"only {distinct.Count} colours: the picture looks blank");
        AssertClose(UiKitScene.Background, Pixel(new Vector2(4, 896)), "background");
        for (var i = 0; i < UiKitScene.Colors.Length; i++)
        {
            var (name, color) = UiKitScene.Colors[i];
            // a see-through colour shows blended over the background
            var expected = Color.Lerp(UiKitScene.Background, color with { A = 1 }, color.A);
            // Blending example: a channel of 1.0 with alpha 0.25 over a background of 0.2 gives
            // 0.2 + 0.8 * 0.25 = 0.4. An opaque colour is expected unchanged.
            AssertClose(expected, Pixel(UiKitScene.CellSamplePoint(i) + new Vector2(0, notch)), name);
        }
    }

    [Fact]
    public async Task A_script_taps_on_words_keeps_named_pictures_beside_the_screenshot_and_fails_on_words_nothing_shows()
    {
        var xvfbRun = AppProcess.FindXvfbRun();
        if (xvfbRun is null)
            Assert.Skip("xvfb-run is not installed, so no virtual display can be made for the window (apt-get install xvfb xauth)");
        var script = Path.Combine(_folder, "input.txt");
        // The last step fails on purpose. It is the fourth line of the script, which is the line
        // number the error message must name.
        File.WriteAllText(script, """
            10 tapon Tap me
            14 await Taps: 1
            15 shot tapped
            20 tapon Nowhere
            """);
        // The test does not create the shots folder, yet it expects both pictures there, so the
        // run itself has to make it.
        var shot = Path.Combine(_folder, "shots", "last.png");

        var result = await AppProcess.RunAsync(
            [xvfbRun, "-a", "-s", "-screen 0 1024x1024x24", AppProcess.Dotnet(), AppProcess.AppDll, "--browser", "log", "--scene", UiKitScene.Name,
             "--frames", "900", "--script", script, "--screenshot", shot],
            _folder, s_timeout);

        var log = result.Stdout + result.Stderr;
        Assert.True(result.ExitCode == 1, $"exit code {result.ExitCode}\n{log}");
        Assert.Contains("[Log] Button tapped: 1", result.Stdout);
        Assert.Contains("Pellam: the input script failed at line 4: no active, interactable element shows \"Nowhere\".", result.Stderr);
        // The final screenshot is expected although the script failed, beside the picture the
        // script named.
        foreach (var picture in new[] { Path.Combine(_folder, "shots", "tapped.png"), shot })
        {
            var (width, height, _) = ImageCodec.Decode(File.ReadAllBytes(picture));
            Assert.Equal((450, 900), (width, height));
        }
    }

    [Fact]
    public async Task A_script_that_keeps_pictures_needs_the_screenshot_they_go_beside()
    {
        var script = Path.Combine(_folder, "input.txt");
        File.WriteAllText(script, "5 shot first\n");

        // The --screenshot option is left out on purpose. The refusal comes while the options are
        // checked, so no virtual display is needed.
        var result = await AppProcess.RunAsync([AppProcess.Dotnet(), AppProcess.AppDll, "--script", script], _folder, s_timeout);

        Assert.Equal(2, result.ExitCode);
        // Blank lines and surrounding white space are dropped, then the whole error output must be
        // this one message; a stack trace would fail the test.
        Assert.Equal(["Pellam: cannot use the input script: its 'shot' pictures go beside the --screenshot file; give --screenshot FILE."],
            result.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    [Fact]
    public async Task Without_a_display_the_app_says_so_in_one_line_and_fails()
    {
        // Both variables are removed so that the outcome is the same on a machine with a desktop
        // session.
        var result = await AppProcess.RunAsync([AppProcess.Dotnet(), AppProcess.AppDll], _folder, s_timeout, env =>
        {
            env.Remove("DISPLAY");
            env.Remove("WAYLAND_DISPLAY");
        });

        Assert.Equal(1, result.ExitCode);
        var lines = result.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(["Pellam: cannot open the window: no display: DISPLAY is not set (run it in a desktop session, or under xvfb-run)."], lines);
        // The message belongs on the error stream alone, so callers reading standard output get
        // nothing.
        Assert.Equal("", result.Stdout);
    }

    [Fact]
    public async Task An_unknown_option_gives_the_usage_line_and_exit_code_2()
    {
        var result = await AppProcess.RunAsync([AppProcess.Dotnet(), AppProcess.AppDll, "--fullscreen"], _folder, s_timeout);

        Assert.Equal(2, result.ExitCode);
        var lines = result.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // The usage text is compared as one element, so it has to remain a single line without
        // spaces at its ends.
        Assert.Equal(["Pellam: unknown option '--fullscreen'", Bootstrap.AppOptions.Usage], lines);
    }

    private static void AssertClose(Color expected, Color actual, string what)
    {
        // The small tolerance absorbs rounding when float colours and blends become bytes. Only
        // red, green and blue are compared, although Pixel also reads alpha.
        const float tolerance = 3f / 255f;
        var close = MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance && MathF.Abs(expected.B - actual.B) <= tolerance;
        Assert.True(close, $"{what}: expected {expected}, the screenshot has {actual}");
    }
}
