/*
 * Starts the built app as a separate process and judges it by its exit code, output, screenshot
 * and the files it leaves. Most tests go through xvfb-run, which supplies a virtual display, and
 * are skipped where it is missing. Each test has its own temporary folder, passed to
 * AppProcess.RunAsync and searched afterwards for the app's data. Successful starts must log the
 * startup timings line, while failed ones must exit with 1 and explain themselves on a line
 * starting with "Pellam:".
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Engine.Raylib.Textures;
using Orvane.Testing.Server;
using Orvane.Testing.Tools;
using Orvane.Testing.Window;
using Pellam.Bootstrap;
using Pellam.Scenes;

namespace Pellam.Tests.Window;

/// <summary>The app's start under a virtual display: its own server in process, or a running one that several windows share.</summary>
public sealed class AppStartTests : IDisposable
{
    /// <summary>
    /// Limit for one app run, not for a whole test: a test that makes two runs in sequence can take
    /// twice as long.
    /// </summary>
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(90);
    private readonly string _folder = Directory.CreateTempSubdirectory("pellam-start-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { /* the OS may still hold a file for a moment; the folder is temporary */ }
    }

    [Fact]
    public async Task The_app_starts_its_own_server_builds_the_sdk_and_shows_the_first_scene()
    {
        var xvfbRun = XvfbRun();
        var shot = Path.Combine(_folder, "first.png");

        var result = await AppProcess.RunAsync(
            [xvfbRun, "-a", "-s", "-screen 0 1024x1024x24", AppProcess.Dotnet(), AppProcess.AppDll, "--frames", "30", "--screenshot", shot], _folder, s_timeout);

        var log = result.Stdout + result.Stderr;
        // The exit code is checked first, with the whole log as the message, so a failed start
        // shows its own output rather than a missing screenshot.
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{log}");
        Assert.DoesNotContain("[Exception]", log);
        Assert.Matches(@"\[Log\] The local server answers on http://127\.0\.0\.1:\d+/ ", result.Stdout);
        Assert.Contains("[Log] " + StartupTimings.LinePrefix + " first frame after ", result.Stdout);
        Assert.True(File.Exists(Path.Combine(_folder, "data", "Pellam", "server", "signing.key")), "the server keeps its data in the app's data folder");
        var (width, height, rgba) = ImageCodec.Decode(File.ReadAllBytes(shot));
        Assert.Equal((450, 900), (width, height));
        // Byte offset of the pixel at column 4, row 896 in a buffer of four bytes per pixel: (896
        // * 450 + 4) * 4 = 1612816. Red, green and blue are the first three bytes there.
        var corner = ((height - 4) * width + 4) * 4;
        var background = UiKitScene.Background;
        // The scene's colour channels are fractions, so they are scaled to 0..255 and rounded
        // before the exact comparison with the screenshot's bytes.
        Assert.Equal(((int)MathF.Round(background.R * 255), (int)MathF.Round(background.G * 255), (int)MathF.Round(background.B * 255)),
            (rgba[corner], rgba[corner + 1], rgba[corner + 2]));
    }

    [Fact]
    public async Task A_display_that_drops_the_windows_connection_ends_the_app_with_one_line_not_a_crash()
    {
        if (!OperatingSystem.IsLinux())
            Assert.Skip("the dropping display listens on a Linux abstract socket");
        using var display = DroppingDisplay.Start();

        // Runs without xvfb-run, which would put its own display in DISPLAY and hide the dropping
        // one.
        var result = await AppProcess.RunAsync([AppProcess.Dotnet(), AppProcess.AppDll, "--frames", "30"], _folder, s_timeout,
            env => env["DISPLAY"] = display.DisplayName);

        Assert.True(result.ExitCode == 1, $"exit code {result.ExitCode}\n{result.Stdout}{result.Stderr}");
        Assert.Contains($"Pellam: cannot open the window: the display '{display.DisplayName}' refused a connection.", result.Stderr);
    }

    [Fact]
    public async Task Two_windows_play_against_one_running_server_and_start_none_of_their_own()
    {
        var xvfbRun = XvfbRun();
        await using var server = await TestServer.StartAsync();
        var address = server.BaseAddress.AbsoluteUri;

        // Both apps run at the same time against one server, each in its own folder, so the data
        // check below can tell which window started a server. Task.WhenAll returns results in the
        // order of the names, which the Zip below relies on.
        var runs = await Task.WhenAll(new[] { "one", "two" }.Select(name =>
        {
            var folder = Directory.CreateDirectory(Path.Combine(_folder, name)).FullName;
            return AppProcess.RunAsync([xvfbRun, "-a", "-s", "-screen 0 1024x1024x24", AppProcess.Dotnet(), AppProcess.AppDll, "--frames", "30", "--server", address],
                folder, s_timeout);
        }));

        foreach (var (run, name) in runs.Zip(new[] { "one", "two" }))
        {
            var log = run.Stdout + run.Stderr;
            Assert.True(run.ExitCode == 0, $"{name}: exit code {run.ExitCode}\n{log}");
            Assert.Contains($"[Log] Playing against the server on {address}.", run.Stdout);
            Assert.Contains("[Log] " + StartupTimings.LinePrefix, run.Stdout);
            Assert.DoesNotContain("The local server answers", run.Stdout);
            Assert.False(Directory.Exists(Path.Combine(_folder, name, "data", "Pellam", "server")), $"{name} started a server of its own");
        }
    }

    [Fact]
    public async Task A_server_that_cannot_start_or_does_not_answer_ends_the_app_with_one_line()
    {
        var xvfbRun = XvfbRun();
        // Port 0 lets the system pick a free port. The listener holds it until the test ends but
        // never accepts or replies, so one port serves both cases: the app's own server cannot
        // bind it, and a client gets no HTTP answer from it.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture);

        var own = await AppProcess.RunAsync([xvfbRun, "-a", AppProcess.Dotnet(), AppProcess.AppDll, "--frames", "30", "--port", port], _folder, s_timeout);
        var running = await AppProcess.RunAsync([xvfbRun, "-a", AppProcess.Dotnet(), AppProcess.AppDll, "--frames", "30", "--server", $"http://127.0.0.1:{port}/"],
            _folder, s_timeout);

        Assert.Equal(1, own.ExitCode);
        // Single also fails on a second "Pellam:" line, which is how the test holds the app to one
        // line.
        Assert.Equal($"Pellam: the local server cannot start: the port {port} on 127.0.0.1 is taken by another program", PellamLines(own.Stderr).Single());
        Assert.Equal(1, running.ExitCode);
        Assert.StartsWith($"Pellam: no server answers at http://127.0.0.1:{port}/: ", PellamLines(running.Stderr).Single());
    }

    [Fact]
    public async Task A_server_that_fails_while_the_window_opens_ends_the_app_with_one_line_before_the_first_frame()
    {
        var xvfbRun = XvfbRun();
        // nothing to see before the start: the folder is writable, but its database is not one
        var server = Path.Combine(_folder, "data", "Pellam", "server");
        Directory.CreateDirectory(server);
        // 8192 letters x stand where the database belongs, so the file exists and can be read but
        // fails when opened as a database.
        await File.WriteAllTextAsync(Path.Combine(server, "server.db"), new string('x', 8192), TestContext.Current.CancellationToken);

        var run = await AppProcess.RunAsync([xvfbRun, "-a", AppProcess.Dotnet(), AppProcess.AppDll, "--frames", "30"], _folder, s_timeout);

        Assert.Equal(1, run.ExitCode);
        Assert.StartsWith($"Pellam: the local server cannot start: its data in {server} cannot be opened: ", PellamLines(run.Stderr).Single());
        // The timings line reports the first frame, so its absence shows that the app ended before
        // drawing one.
        Assert.DoesNotContain(StartupTimings.LinePrefix, run.Stdout);
    }

    [Fact]
    public async Task A_stop_signal_ends_the_whole_app_not_only_its_own_server()
    {
        var xvfbRun = XvfbRun();
        var signalled = false;

        // frames enough for half an hour: only the signal ends it within the time-out
        var run = await AppProcess.RunAsync([xvfbRun, "-a", AppProcess.Dotnet(), AppProcess.AppDll, "--frames", "100000"], _folder, s_timeout,
            onOutputLine: (process, line) =>
            {
                // Waits for the timings line, so the signal reaches an app that is already
                // drawing; the flag keeps later matching lines from sending it again.
                if (signalled || !line.Contains(StartupTimings.LinePrefix, StringComparison.Ordinal))
                    return;
                signalled = true;
                using var kill = Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)]);
            });

        // Checked before the exit code, because an app that failed at start would also end with a
        // non-zero code without having received the signal.
        Assert.True(signalled, $"the app never drew its first frame\n{run.Stdout}{run.Stderr}");
        Assert.NotEqual(0, run.ExitCode);
    }

    /// <summary>
    /// Picks the app's own messages out of mixed output. Trimming also removes the carriage return
    /// of Windows line ends, so "\r\n Pellam: x\r\n" gives the single entry "Pellam: x".
    /// </summary>
    private static IEnumerable<string> PellamLines(string text) =>
        text.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("Pellam:", StringComparison.Ordinal));

    /// <summary>
    /// Assert.Skip throws, so callers get a usable path or the test stops here as skipped. Call it
    /// before starting servers or listeners, so that a skipped test sets up nothing.
    /// </summary>
    private static string XvfbRun()
    {
        var xvfbRun = AppProcess.FindXvfbRun();
        if (xvfbRun is null)
            Assert.Skip("xvfb-run is not installed, so no virtual display can be made for the window (apt-get install xvfb xauth)");
        return xvfbRun!;
    }
}
