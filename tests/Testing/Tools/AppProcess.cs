using System.Diagnostics;
using Orvane.Testing.Window;

namespace Orvane.Testing.Tools;

/// <summary>Runs a built app (its dll beside the tests) as its own process, with a time-out.</summary>
public static class AppProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>The game's dll beside the tests.</summary>
    public static string AppDll => Beside("Pellam.dll");

    /// <summary>A file built beside the tests, such as an app's dll.</summary>
    public static string Beside(string file) => Path.Combine(AppContext.BaseDirectory, file);

    /// <summary>The xvfb-run on the PATH, or null.</summary>
    public static string? FindXvfbRun() => FindOnPath("xvfb-run");

    /// <summary>
    /// Runs <paramref name="command"/> and collects its output. A command given through xvfb-run
    /// runs on the test process's own X server (<see cref="VirtualDisplay"/>) instead: xvfb-run
    /// calls running side by side race for display numbers and fail in their clean-up now and then.
    /// </summary>
    /// <param name="onOutputLine">When given, sees each line of standard output as it comes, with the running process.</param>
    public static async Task<Result> RunAsync(IEnumerable<string> command, string workingFolder, TimeSpan timeout, Action<IDictionary<string, string?>>? environment = null,
        Action<Process, string>? onOutputLine = null)
    {
        var start = new ProcessStartInfo { WorkingDirectory = workingFolder, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var parts = command.ToList();
        string? display = null;
        if (parts.Count > 0 && Path.GetFileName(parts[0]) == "xvfb-run")
        {
            parts = WithoutXvfbRun(parts);
            await using var own = await VirtualDisplay.StartAsync();
            display = own.SkipReason is null ? own.DisplayName : throw new InvalidOperationException(own.SkipReason);
        }
        // the app under test never reaches the desktop: links are only logged and no scheme is registered
        var app = parts.IndexOf(AppDll);
        if (app >= 0 && !parts.Contains("--browser") && !parts.Contains("--link"))
            parts.InsertRange(app + 1, ["--browser", "log"]);
        start.FileName = parts[0];
        foreach (var part in parts.Skip(1))
            start.ArgumentList.Add(part);
        // the app's data folder goes under the test's folder, not the developer's home
        start.Environment["HOME"] = workingFolder;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(workingFolder, "data");
        if (display is not null)
            start.Environment["DISPLAY"] = display;
        environment?.Invoke(start.Environment);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"'{start.FileName}' did not start.");
        using var cancel = new CancellationTokenSource(timeout);
        var stdout = onOutputLine is null ? process.StandardOutput.ReadToEndAsync(cancel.Token) : ReadLinesAsync(process, onOutputLine, cancel.Token);
        var stderr = process.StandardError.ReadToEndAsync(cancel.Token);
        try
        {
            await process.WaitForExitAsync(cancel.Token);
            return new Result(process.ExitCode, await stdout, await stderr);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The app did not end within {timeout.TotalSeconds:0} s.");
        }
    }

    private static async Task<string> ReadLinesAsync(Process process, Action<Process, string> onLine, CancellationToken cancellationToken)
    {
        var all = new System.Text.StringBuilder();
        while (await process.StandardOutput.ReadLineAsync(cancellationToken) is { } line)
        {
            all.Append(line).Append('\n');
            onLine(process, line);
        }
        return all.ToString();
    }

    // xvfb-run's own options: -a, -n N, -s ARGS, -e FILE, -f FILE, -p PROTO, -w SECONDS (and --long=forms)
    private static List<string> WithoutXvfbRun(List<string> parts)
    {
        var i = 1;
        while (i < parts.Count && parts[i].StartsWith('-'))
        {
            var option = parts[i];
            i += option is "-n" or "-s" or "-e" or "-f" or "-p" or "-w" ? 2 : 1;
        }
        return parts.Skip(i).ToList();
    }

    /// <summary>The dotnet host that runs these tests, so the app runs on the same runtime.</summary>
    public static string Dotnet() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host)
            ? host
            : FindOnPath("dotnet") ?? "dotnet";

    private static string? FindOnPath(string name)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, name);
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }
}
