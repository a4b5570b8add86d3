/*
 * Drives the account chooser in a real window within the test process, with a local server
 * answering the sign-in. The test starts two sign-ins in turn on the same chooser: a scripted tap
 * cancels the first, and the second stays open to be photographed. Nothing advances by itself, so
 * StepUntil runs window frames until the awaited state is reached. The window work happens inside
 * the display's callback, which hands back plain values and a screenshot file for the assertions
 * that follow.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Device;
using Engine.Raylib.Inputs;
using Engine.Raylib.Textures;
using Engine.Raylib.Window;
using Orvane.Auth.Desktop;
using Orvane.Platform.Auth.Providers;
using Orvane.Platform.Backend;
using Orvane.Testing.Server;
using Orvane.Testing.Window;
using Orvane.UI;
using Pellam.Bootstrap;
using Pellam.Scenes;
using Testing.Headless;

namespace Pellam.Tests.Window;

/// <summary>Google's account chooser in a real window on a virtual display, over the app's scene, against the local server.</summary>
public sealed class GoogleChooserWindowTests : IAsyncLifetime
{
    /// <summary>
    /// Limits each StepUntil call separately, not the test as a whole.
    /// </summary>
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(30);
    private readonly string _folder = Directory.CreateTempSubdirectory("pellam-chooser-").FullName;
    /// <summary>
    /// Both are set in InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    private VirtualDisplay _display = null!;
    private TestServer _server = null!;

    public async ValueTask InitializeAsync()
    {
        _display = await VirtualDisplay.StartAsync();
        _server = await TestServer.StartAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await _server.DisposeAsync();
        await _display.DisposeAsync();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { /* a file may still be held for a moment; the folder is temporary */ }
    }

    [Fact]
    public async Task The_chooser_lists_the_stand_in_accounts_in_the_window_and_cancel_ends_the_sign_in_cancelled()
    {
        // A missing display shows up here as a reason, not as an exception from StartAsync, so
        // this has to come before RunAsync.
        if (_display.SkipReason is { } reason)
            Assert.Skip(reason);
        var shot = Path.Combine(_folder, "chooser.png");

        // The window and runtime are disposed when the callback returns, so labels and messages
        // are copied into lists before that.
        var (cancelled, shown, exceptions, cardRect) = await _display.RunAsync(() =>
        {
            using var window = DesktopWindow.Open(new WindowSettings { Title = "Pellam", Resizable = false });
            var log = new RecordingLogSink();
            using var runtime = new Runtime(new RuntimeOptions
            {
                FontMetrics = window.Fonts,
                Clipboard = window.Clipboard,
                Lifetime = window.Lifetime,
                LogSink = log,
                Browser = new LoggingWebBrowser(new Engine.Logging.EngineLog(log)),
                DataFolder = Path.Combine(_folder, "data"),
            });
            AppScenes.Register(runtime.Scenes);
            runtime.Scenes.LoadScene(UiKitScene.Name);
            using var http = new BackendHttp(_server.BaseAddress);
            var chooser = new GoogleAccountChooser(runtime, "Pellam");
            var google = new GoogleSignIn(http, chooser) { Configuration = new GoogleSignInConfiguration { RequestIdToken = true } };

            // the first sign-in is cancelled through the window's input
            var first = SignIn(runtime, google);
            StepUntil(window, runtime, () => chooser.Open is not null);
            window.Step(runtime);
            var cancel = ScriptPoint(runtime.Find(GoogleAccountChooser.CancelLabel)!);
            // Script frames count on the window's own counter, so the tap must lie ahead of the
            // frames already run: after 12 frames it is set for frame 13.
            var script = InputScript.Parse($"{window.FrameCount + 1} tap {cancel.X} {cancel.Y}");
            StepUntil(window, runtime, () => first.IsCompleted, new RunOptions { Script = script });

            // the second one stays open for the picture, as the player sees it over the game
            var second = SignIn(runtime, google);
            StepUntil(window, runtime, () => chooser.Open is not null);
            for (var i = 0; i < 5; i++)
                window.Step(runtime);
            var labels = runtime.Find(GoogleAccountChooser.RootName)!.GetComponentsInChildren<Engine.UI.Label>().Select(l => l.Text).ToList();
            var card = runtime.Find("Card")!.RectTransform.WorldRect;
            window.Step(runtime, new RunOptions { Frames = window.FrameCount + 1, ScreenshotPath = shot });
            return (first.IsCanceled, labels, log.Exceptions.Select(e => e.Message).ToList(), card);
        });

        // StepUntil only waited for completion, which a failed sign-in would also reach; this
        // tells cancellation apart from failure.
        Assert.True(cancelled);
        Assert.Empty(exceptions);
        Assert.Contains("Choose an account", shown);
        Assert.Contains("Ada Lark", shown);
        Assert.Contains("ben.okafor@example.com", shown);
        Assert.Contains("Chloé Marín", shown);
        Assert.Contains("Cancel", shown);
        Screenshots.Keep(shot, "google-chooser");

        var (width, height, rgba) = ImageCodec.Decode(File.ReadAllBytes(shot));
        Assert.Equal((450, 900), (width, height));
        (float R, float G, float B) Pixel(float x, float yFromTop)
        {
            // Four bytes per pixel, rows from the top: (4, 896) at width 450 starts at byte (896 *
            // 450 + 4) * 4 = 1612816.
            var i = ((int)yFromTop * width + (int)x) * 4;
            return (rgba[i] / 255f, rgba[i + 1] / 255f, rgba[i + 2] / 255f);
        }
        // the card in the surface colour, the game behind it darkened by the backdrop
        var top = height - cardRect.YMax;
        // WorldRect measures y upwards from the bottom, hence the height minus YMax above.
        var surface = Pixel(cardRect.XMin + 6, top + 60);
        Assert.InRange(surface.R, Swatch.Black80.R - 0.03f, Swatch.Black80.R + 0.03f);
        var behind = Pixel(4, 896);
        Assert.InRange(behind.R, 0, Swatch.Black90.R * 0.5f);
        // text on the card: bright pixels where the title is
        var bright = 0;
        // Scans 36 rows, starting 20 below the card's top edge and keeping 20 pixels clear of
        // either side.
        for (var y = (int)top + 20; y < (int)top + 56; y++)
            for (var x = (int)cardRect.XMin + 20; x < (int)cardRect.XMax - 20; x++)
                if (Pixel(x, y).R > 0.8f)
                    bright++;
        Assert.True(bright > 150, $"the title is missing ({bright} bright pixels)");
    }

    private static Task<GoogleSignInUser> SignIn(Runtime runtime, GoogleSignIn google)
    {
        // The context is left as soon as the task is returned, not when it ends; the caller's
        // window steps then carry the sign-in on.
        using (runtime.Context.Enter())
            return google.SignIn();
    }

    private static void StepUntil(DesktopWindow window, Runtime runtime, Func<bool> condition, RunOptions? options = null)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            // Checked between frames, so a condition that already holds runs no frame, and a step
            // that hangs is not interrupted.
            if (clock.Elapsed > s_timeout)
                throw new TimeoutException("The window did not get there in time.");
            window.Step(runtime, options);
        }
    }

    /// <summary>A widget's centre in the script's top-left logical pixels.</summary>
    private static Vector2 ScriptPoint(GameObject target)
    {
        // Flips y from bottom-up to top-down: with a height of 900, a centre at y 200 is tapped at
        // 700.
        var center = target.RectTransform.WorldRect.Center;
        return new Vector2(center.X, WindowSettings.DefaultHeight - center.Y);
    }
}
