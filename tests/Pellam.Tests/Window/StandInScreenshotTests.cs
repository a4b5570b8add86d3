/*
 * Runs the app as a separate process on a virtual display, feeds it a small input script, and
 * judges it by its log and by single pixels of its last screenshot. RunAsync does the shared work
 * and returns the standard output with a pixel reader; each test supplies the script, the number
 * of frames and the colours it expects. Script times and frame counts belong together, because the
 * picture has to fall while the ad or toast is up, or after it has gone. xUnit makes a new
 * instance for each test case, so each has its own folder, which Dispose deletes.
 */
using Orvane.Testing.Tools;
using Orvane.Testing.Window;
using System.Globalization;
using System.Numerics;
using Engine.Mathematics;
using Engine.Raylib.Textures;
using Orvane.Platform.Ads;
using Orvane.Platform.Desktop;
using Pellam.Scenes;

namespace Pellam.Tests.Window;

/// <summary>The desktop phone's stand-ins in the real window, over the UI kit scene, read back from screenshots.</summary>
public sealed class StandInScreenshotTests : IDisposable
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(120);
    /// <summary>
    /// The sample points are pixels of the 450 by 900 picture, counted from its top left corner.
    /// </summary>
    private static readonly Vector2 s_insideCreative = new(60, 600);
    private static readonly Vector2 s_backdrop = new(225, 150);
    private static readonly Vector2 s_closeButton = new(420, 28);
    private readonly string _folder = Directory.CreateTempSubdirectory("pellam-standins-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { /* the OS may still hold a file for a moment; the folder is temporary */ }
    }

    private async Task<(string Log, Func<Vector2, Color> Pixel)> RunAsync(string picture, string script, int frames, int notch = 0)
    {
        var xvfbRun = AppProcess.FindXvfbRun();
        if (xvfbRun is null)
            Assert.Skip("xvfb-run is not installed, so no virtual display can be made for the window (apt-get install xvfb xauth)");
        var scriptPath = Path.Combine(_folder, "input.txt");
        File.WriteAllText(scriptPath, script);
        var shot = Path.Combine(_folder, "last.png");
        // The -a option lets xvfb-run pick a free display number, so runs side by side do not
        // collide. The virtual screen is large enough for the whole 450 by 900 window.
        var result = await AppProcess.RunAsync(
            [xvfbRun, "-a", "-s", "-screen 0 1024x1024x24", AppProcess.Dotnet(), AppProcess.AppDll, "--scene", UiKitScene.Name,
             "--frames", frames.ToString(CultureInfo.InvariantCulture), "--script", scriptPath, "--screenshot", shot, "--notch", notch.ToString(CultureInfo.InvariantCulture)],
            _folder, s_timeout);
        var log = result.Stdout + result.Stderr;
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{log}");
        Assert.DoesNotContain("[Exception]", log);
        // The picture is handed over before its size and colours are checked, so a failing one can
        // be kept too.
        Screenshots.Keep(shot, picture);
        var (width, height, rgba) = ImageCodec.Decode(File.ReadAllBytes(shot));
        Assert.Equal((450, 900), (width, height));
        return (result.Stdout, p =>
        {
            // Four bytes per pixel, row by row: (60, 600) gives (600 * 450 + 60) * 4 = 1080240.
            // The bytes stay in memory, so the reader does not need the file any more.
            var i = ((int)p.Y * width + (int)p.X) * 4;
            return new Color(rgba[i] / 255f, rgba[i + 1] / 255f, rgba[i + 2] / 255f, 1);
        });
    }

    [Theory]
    [InlineData("F1", "Interstitial")]
    [InlineData("F2", "Rewarded")]
    public async Task A_stand_in_ad_covers_the_kit_with_its_creative(string key, string format)
    {
        var (log, pixel) = await RunAsync("stand-in-ad-" + format.ToLowerInvariant(), $"60 key {key}\n", 150);

        // an interstitial comes at no placement
        Assert.Contains(format == "Rewarded" ? $"[Log] Ad displayed: Rewarded at {UiKitScene.Name}" : "[Log] Ad displayed: Interstitial", log);
        AssertClose(format == "Rewarded" ? StandInAdView.RewardedColor : StandInAdView.InterstitialColor, pixel(s_insideCreative), "creative");
        AssertClose(new Color(0, 0, 0), pixel(s_backdrop), "backdrop");
    }

    /// <summary>
    /// From the key at frame 60 to the tap at 700 are 640 frames, about 10.7 seconds at 60 frames a
    /// second and so just past the ad's end. The last 40 frames let the kit come back before the
    /// picture.
    /// </summary>
    [Fact]
    public async Task A_rewarded_ad_watched_to_the_end_rewards_once_and_closes_back_to_the_kit()
    {
        // the rewarded ad plays for ten seconds; the close button then leaves it
        var (log, pixel) = await RunAsync("stand-in-ad-closed", $"60 key F2\n700 tap {s_closeButton.X} {s_closeButton.Y}\n", 740);

        var lines = log.ReplaceLineEndings("\n").Split('\n');
        // Whole lines are compared, and Single fails on no reward as well as on two.
        Assert.Single(lines, l => l == $"[Log] Ad reward: 1 reward at {UiKitScene.Name}");
        // IndexOf gives -1 for a missing line, so an ad that never logs its closing fails here as
        // well.
        Assert.True(Array.IndexOf(lines, $"[Log] Ad reward: 1 reward at {UiKitScene.Name}") < Array.IndexOf(lines, "[Log] Ad closed: Rewarded"));
        AssertClose(UiKitScene.Background, pixel(new Vector2(4, 896)), "the kit's background");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(40)]
    public async Task A_local_notification_delivered_while_the_app_runs_shows_a_toast_below_the_notch(int notch)
    {
        // due a second after the key; a toast stays up at least 80 frames however slow they are,
        // so frame 95 sees it whether the second took 60 frames or 10
        var (log, pixel) = await RunAsync($"stand-in-toast-notch-{notch}", "20 key F3\n", 95, notch);

        Assert.Contains("[Log] Notification scheduled", log);
        Assert.Contains("[Log] Notification delivered: 1", log);
        // Both samples move down with the notch. They lie one card height apart, the first on the
        // card and the second just below it.
        AssertClose(StandInToasts.CardColor, pixel(new Vector2(420, StandInToasts.Margin + 8 + notch)), "toast card");
        AssertClose(UiKitScene.Background, pixel(new Vector2(420, StandInToasts.Margin + StandInToasts.CardHeight + 8 + notch)), "below the toast");
    }

    private static void AssertClose(Color expected, Color actual, string what)
    {
        // Three of 255 levels are allowed per channel: 100 against 102 passes, 100 against 104
        // fails. Alpha is not compared.
        const float tolerance = 3f / 255f;
        var close = MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance && MathF.Abs(expected.B - actual.B) <= tolerance;
        Assert.True(close, $"{what}: expected {expected}, the screenshot has {actual}");
    }
}
