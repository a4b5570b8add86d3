using Orvane.Testing.Tools;

namespace Pellam.Tests.Window;

/// <summary>A second launch with a link, as the desktop starts the app for its scheme, hands the link to the running app.</summary>
public sealed class LinkLaunchTests : IDisposable
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(90);
    private readonly string _folder = Directory.CreateTempSubdirectory("pl-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { /* the OS may still hold a file for a moment; the folder is temporary */ }
    }

    [Fact]
    public async Task A_second_launch_hands_its_link_to_the_running_app_and_ends()
    {
        var xvfbRun = AppProcess.FindXvfbRun();
        if (xvfbRun is null)
            Assert.Skip("xvfb-run is not installed, so no virtual display can be made for the window (apt-get install xvfb xauth)");
        const string link = "pellam://twitter-callback?oauth_token=req-token-1&oauth_verifier=verifier-1";
        var running = AppProcess.RunAsync(
            [xvfbRun, "-a", "-s", "-screen 0 1024x1024x24", AppProcess.Dotnet(), AppProcess.AppDll, "--frames", "600", "--browser", "log"],
            _folder, s_timeout);
        var socket = Path.Combine(_folder, "data", "Pellam", "links.sock");
        using (var wait = new CancellationTokenSource(s_timeout))
        {
            while (!File.Exists(socket) && !running.IsCompleted)
                await Task.Delay(100, wait.Token);
        }
        Assert.False(running.IsCompleted, "the app ended before it listened for links");

        // no display: the second launch never opens a window
        var second = await AppProcess.RunAsync([AppProcess.Dotnet(), AppProcess.AppDll, "--link", link], _folder, s_timeout, env => env.Remove("DISPLAY"));
        var first = await running;

        Assert.Equal(0, second.ExitCode);
        Assert.Contains("Pellam: the link was handed to the running app.", second.Stdout);
        Assert.True(first.ExitCode == 0, first.Stdout + first.Stderr);
        Assert.Contains("[Log] A link for the app arrived (pellam).", first.Stdout);
        Assert.DoesNotContain("verifier-1", first.Stdout + first.Stderr);
        // a run with --browser log registers nothing with the desktop
        Assert.False(Directory.Exists(Path.Combine(_folder, "data", "applications")));
        Assert.False(File.Exists(socket));
    }
}
