using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Orvane.Testing.Window;

/// <summary>
/// A virtual X display for window tests (Xvfb), and the one thread that window work runs on: the
/// window library wants every call on the thread that made its GL context. One X server serves the
/// whole test process: it starts with the first display (or at assembly load, see
/// <see cref="StartForProcess"/>), is named in DISPLAY once and stops when the process ends. The
/// environment is written only that once: setenv while other threads read the environment can
/// crash the process. Without Xvfb (or off Linux) <see cref="SkipReason"/> says why.
/// </summary>
public sealed partial class VirtualDisplay : IAsyncDisposable
{
    private static readonly Lock s_processLock = new();
    private static Process? s_xvfb;
    private static string? s_processDisplay;
    private static string? s_processSkipReason;
    private static string? s_processFailure;

    private readonly BlockingCollection<Action> _work = [];
    private Thread? _thread;

    private VirtualDisplay()
    {
    }

    public string? SkipReason { get; private set; }

    /// <summary>The display's name (":N").</summary>
    public string DisplayName { get; private set; } = "";

    public static async Task<VirtualDisplay> StartAsync()
    {
        var display = new VirtualDisplay();
        await Task.Run(display.Initialize);
        return display;
    }

    /// <summary>
    /// Starts the process's X server now. Window test assemblies call it from a module initializer,
    /// so that DISPLAY is set before any test thread runs.
    /// </summary>
    public static void StartForProcess()
    {
        lock (s_processLock)
        {
            if (s_processDisplay is not null || s_processSkipReason is not null || s_processFailure is not null)
                return;
            if (!OperatingSystem.IsLinux())
            {
                s_processSkipReason = "the virtual display is an X server (Linux)";
                return;
            }
            var xvfb = FindOnPath("Xvfb");
            if (xvfb is null)
            {
                s_processSkipReason = "Xvfb is not installed, so no virtual display can be made (apt-get install xvfb)";
                return;
            }
            var start = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // -noreset: an X server that loses its last client resets and drops the connections that
            // arrive meanwhile; windows and app processes of the tests come and go on this one server
            foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", "1024x1024x24", "-nolisten", "tcp", "-noreset" })
                start.ArgumentList.Add(arg);
            var process = Process.Start(start)!;
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            // Xvfb writes the number of the display it took once it is ready
            var line = process.StandardOutput.ReadLineAsync();
            var display = line.Wait(TimeSpan.FromSeconds(20)) ? line.GetAwaiter().GetResult()?.Trim() : null;
            if (string.IsNullOrEmpty(display))
            {
                process.Kill();
                process.Dispose();
                // told to the fixture that asks, not thrown here: a module initializer that throws ends every test
                s_processFailure = "Xvfb did not report a display.";
                return;
            }
            s_xvfb = process;
            s_processDisplay = ":" + display;
            // the window library reads the native environment, not .NET's copy of it
            _ = SetEnv("DISPLAY", s_processDisplay, 1);
            Environment.SetEnvironmentVariable("DISPLAY", s_processDisplay);
            AppDomain.CurrentDomain.ProcessExit += (_, _) => StopProcessServer();
        }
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

    public ValueTask DisposeAsync()
    {
        if (_thread is not null)
        {
            _work.CompleteAdding();
            _thread.Join(TimeSpan.FromSeconds(10));
        }
        _work.Dispose();
        return ValueTask.CompletedTask;
    }

    private void Initialize()
    {
        StartForProcess();
        if (s_processFailure is not null)
            throw new InvalidOperationException(s_processFailure);
        if (s_processSkipReason is not null)
        {
            SkipReason = s_processSkipReason;
            return;
        }
        DisplayName = s_processDisplay!;
        _thread = new Thread(() =>
        {
            foreach (var work in _work.GetConsumingEnumerable())
                work();
        }) { IsBackground = true, Name = "gl" };
        _thread.Start();
    }

    private static void StopProcessServer()
    {
        lock (s_processLock)
        {
            if (s_xvfb is { HasExited: false })
            {
                s_xvfb.Kill();
                s_xvfb.WaitForExit(TimeSpan.FromSeconds(10));
            }
            s_xvfb?.Dispose();
            s_xvfb = null;
        }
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
