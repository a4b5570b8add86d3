using Engine.Raylib.Textures;
using Orvane.Testing.Tools;
using Orvane.Testing.Window;
using Orvane.UI;

namespace Pellam.Tests.Window.Loading;

/// <summary>
/// Each loading panel as the app draws it in its window on a virtual display, from a fresh device:
/// the progress bar, the privacy question, the sign-in choices (after agreeing) and the forced
/// update (a server whose newest build is above the app's). $SCREENSHOTS keeps the pictures.
/// </summary>
public sealed class LoadingPanelWindowTests : IDisposable
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(120);
    private readonly string _folder = Directory.CreateTempSubdirectory("pellam-loading-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { /* the folder is temporary */ }
    }

    public static TheoryData<string, string, string, string?> Panels => new()
    {
        // panel, script, the stage or line the log must show, server setting
        { "progress", "", "Progress -> 0: Start", null },
        { "privacy", "", "Progress -> 4: Tracking", null },
        // the Agree button's centre on the 450 × 900 screen
        { "sign-in", "150 tap 225 553\n", "Progress -> 6: RemoteConfigRefresh", null },
        { "forced-update", "", "Server build number: 2", "2" },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public async Task Each_loading_panel_draws_its_pink_primary_control_on_the_ground(string panel, string script, string line, string? serverBuild)
    {
        var xvfbRun = AppProcess.FindXvfbRun();
        if (xvfbRun is null)
            Assert.Skip("xvfb-run is not installed, so no virtual display can be made for the window (apt-get install xvfb xauth)");
        var shot = Path.Combine(_folder, panel + ".png");
        List<string> command = [xvfbRun!, "-a", "-s", "-screen 0 1024x1024x24", AppProcess.Dotnet(), AppProcess.AppDll, "--screenshot", shot,
            "--frames", panel == "progress" ? "2" : "400"];
        if (script.Length > 0)
        {
            var path = Path.Combine(_folder, panel + ".script");
            File.WriteAllText(path, script);
            command.AddRange(["--script", path]);
        }

        var result = await AppProcess.RunAsync(command, _folder, s_timeout, environment: env =>
        {
            if (serverBuild is not null)
                env["Boot__Games__pellam__BuildNumber"] = serverBuild;
        });

        var log = result.Stdout + result.Stderr;
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{log}");
        Assert.DoesNotContain("[Exception]", log);
        Assert.Contains(line, log);
        Screenshots.Keep(shot, "loading-" + panel);
        var (width, height, rgba) = ImageCodec.Decode(File.ReadAllBytes(shot));
        Assert.Equal((450, 900), (width, height));
        Assert.Equal(Rgb(Swatch.Black90), Pixel(rgba, width, 4, height - 4));
        // the bar or the primary button: a run of pink across the middle column
        var pink = Rgb(Swatch.Pink);
        var pinkRows = Enumerable.Range(0, height).Count(y => Pixel(rgba, width, panel == "progress" ? 75 : 225, y) == pink);
        Assert.True(pinkRows >= 10, $"{panel}: {pinkRows} pink rows");
    }

    private static (int, int, int) Rgb(Engine.Mathematics.Color c) =>
        ((int)MathF.Round(c.R * 255), (int)MathF.Round(c.G * 255), (int)MathF.Round(c.B * 255));

    private static (int, int, int) Pixel(byte[] rgba, int width, int x, int y)
    {
        var i = (y * width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }
}
