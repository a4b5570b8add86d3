using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Orvane.Testing.Window;

/// <summary>
/// A virtual X display of a test's own (Xvfb), and the one thread that window work runs on: the
/// window library wants every call on the thread that made its GL context. The display starts with
/// <see cref="StartAsync"/> and stops on dispose. Without Xvfb (or off Linux) <see cref="SkipReason"/> says why.
/// </summary>
public sealed partial class VirtualDisplay : IAsyncDisposable
{
    private readonly BlockingCollection<Action> _work = [];
    private Thread? _thread;
    private Process? _xvfb;
    private string? _previousDisplay;

    private VirtualDisplay()
    {
    }

    public string? SkipReason { get; private set; }

    /// <summary>The display's name (":N").</summary>
    public string DisplayName { get; private set; } = "";

    public static async Task<VirtualDisplay> StartAsync()
    {
        var display = new VirtualDisplay();
        await display.InitializeAsync();
        return display;
    }

    /// <summary>Runs window work on the display's thread.</summary>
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

    public async ValueTask DisposeAsync()
    {
        if (_thread is not null)
        {
            _work.CompleteAdding();
            _thread.Join(TimeSpan.FromSeconds(10));
        }
        if (_xvfb is { HasExited: false })
        {
            _xvfb.Kill();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            await _xvfb.WaitForExitAsync(timeout.Token);
        }
        _xvfb?.Dispose();
        _work.Dispose();
        if (DisplayName.Length > 0)
        {
            // later tests of the process see the display they had before
            if (_previousDisplay is null)
                _ = UnsetEnv("DISPLAY");
            else
                _ = SetEnv("DISPLAY", _previousDisplay, 1);
            Environment.SetEnvironmentVariable("DISPLAY", _previousDisplay);
        }
    }

    private async Task InitializeAsync()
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
        _previousDisplay = Environment.GetEnvironmentVariable("DISPLAY");
        DisplayName = ":" + display;
        _ = SetEnv("DISPLAY", DisplayName, 1);
        Environment.SetEnvironmentVariable("DISPLAY", DisplayName);

        _thread = new Thread(() =>
        {
            foreach (var work in _work.GetConsumingEnumerable())
                work();
        }) { IsBackground = true, Name = "gl" };
        _thread.Start();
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

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnv(string name);
}
