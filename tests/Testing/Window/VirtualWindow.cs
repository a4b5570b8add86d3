using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine.Logging;
using Engine.Raylib.Capture;
using Engine.Raylib.Drawing;
using Engine.Raylib.Textures;
using Engine.Raylib.Window;
using Testing.Headless;
using Xunit;

namespace Testing.Window;

/// <summary>
/// A real window on a virtual X display of its own, for tests that draw and read pixels
/// back. The display server starts with the fixture and stops with it; every GL call runs on one
/// thread, the thread that made the window's GL context. Without Xvfb the tests skip. A test
/// assembly shares one (the window library keeps process-wide state): it is the fixture of a
/// collection that runs alone; a derived fixture may give the window other settings.
/// </summary>
public partial class VirtualWindow : IAsyncLifetime
{
    private readonly BlockingCollection<Action> _work = [];
    private Thread? _thread;
    private Process? _xvfb;
    private DesktopWindow? _window;
    private TextureCache? _textures;

    public string? SkipReason { get; private set; }

    /// <summary>The virtual display's name (":N").</summary>
    public string DisplayName { get; private set; } = "";
    public RecordingLogSink Log { get; } = new();
    public UiRenderer Renderer { get; private set; } = null!;
    public OffscreenRenderer Offscreen { get; private set; } = null!;
    public DesktopWindow Window => _window!;

    /// <summary>The window's settings: a 450 × 900 phone screen without a notch.</summary>
    protected virtual WindowSettings Settings => new() { Title = "tests", Resizable = false };

    public virtual async ValueTask InitializeAsync()
    {
        if (!OperatingSystem.IsLinux())
        {
            SkipReason = "the virtual display is an X server (Linux)";
            return;
        }
        var xvfb = FindOnPath("Xvfb");
        if (xvfb is null)
        {
            SkipReason = "Xvfb is not installed, so no virtual display can be made (apt-get install xvfb)";
            return;
        }
        var start = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", "1024x1024x24", "-nolisten", "tcp" })
            start.ArgumentList.Add(arg);
        _xvfb = Process.Start(start)!;
        _xvfb.ErrorDataReceived += (_, _) => { };
        _xvfb.BeginErrorReadLine();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        // Xvfb writes the number of the display it took once it is ready
        var display = (await _xvfb.StandardOutput.ReadLineAsync(timeout.Token))?.Trim();
        if (string.IsNullOrEmpty(display))
            throw new InvalidOperationException("Xvfb did not report a display.");
        // the window library reads the native environment, not .NET's copy of it
        DisplayName = ":" + display;
        _ = SetEnv("DISPLAY", ":" + display, 1);
        Environment.SetEnvironmentVariable("DISPLAY", ":" + display);

        _thread = new Thread(() =>
        {
            foreach (var work in _work.GetConsumingEnumerable())
                work();
        }) { IsBackground = true, Name = "gl" };
        _thread.Start();
        await RunAsync(() =>
        {
            _window = DesktopWindow.Open(Settings);
            _textures = new TextureCache(new EngineLog(Log));
            Renderer = new UiRenderer(_window.Fonts, _textures, new EngineLog(Log));
            Offscreen = new OffscreenRenderer(Renderer);
            return 0;
        });
    }

    /// <summary>Runs GL work on the window's thread.</summary>
    public Task<T> RunAsync<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
        {
            try { done.SetResult(work()); }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task;
    }

    public virtual async ValueTask DisposeAsync()
    {
        if (_thread is not null)
        {
            await RunAsync(() =>
            {
                Renderer?.Dispose();
                _textures?.Dispose();
                _window?.Dispose();
                return 0;
            });
            _work.CompleteAdding();
            _thread.Join(TimeSpan.FromSeconds(10));
        }
        if (_xvfb is { HasExited: false })
        {
            _xvfb.Kill();
            await _xvfb.WaitForExitAsync(new CancellationTokenSource(TimeSpan.FromSeconds(10)).Token);
        }
        _xvfb?.Dispose();
        _work.Dispose();
    }

    private static string? FindOnPath(string name)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(folder, name)))
                return Path.Combine(folder, name);
        return null;
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
