using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Pellam.Bench;

/// <summary>
/// Launches the app for one frame and waits for it to end: the first launch on a new data folder
/// (the server writes its keys and seeds its database) and a later launch on a folder already
/// used. Each launch prints its own split (window, server, SDK, first frame), measured from the
/// start of its Main; the medians are printed at the end of each benchmark. With
/// <c>PELLAM_BASELINE_APP</c> naming the Pellam.dll of another build (the one before a change),
/// that build is launched in the same run beside this one.
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 1, warmupCount: 1, iterationCount: 10)]
public partial class ColdStartBenchmarks
{
    private readonly List<string> _splits = [];
    private Process? _xvfb;
    private string _display = "";
    private string _root = "";
    private string _usedHome = "";
    private string _home = "";

    public const string BaselineVariable = "PELLAM_BASELINE_APP";

    /// <summary>"current" (this build of the app) and, when named, "baseline".</summary>
    [ParamsSource(nameof(Builds))]
    public string Build { get; set; } = "current";

    public static IEnumerable<string> Builds() =>
        Environment.GetEnvironmentVariable(BaselineVariable) is { Length: > 0 } ? ["baseline", "current"] : ["current"];

    private string AppDll => Build == "baseline"
        ? Environment.GetEnvironmentVariable(BaselineVariable)!
        : typeof(ColdStartBenchmarks).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "PellamApp").Value!;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("pellam-coldstart-").FullName;
        _xvfb = Process.Start(new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1024x1024x24 -nolisten tcp") { RedirectStandardOutput = true })
            ?? throw new InvalidOperationException("Xvfb did not start");
        _display = ":" + (_xvfb.StandardOutput.ReadLine() ?? throw new InvalidOperationException("Xvfb named no display")).Trim();
        _usedHome = Path.Combine(_root, "used");
        Launch(_usedHome);
        _splits.Clear();
    }

    [IterationSetup(Target = nameof(FirstLaunch))]
    public void NewFolder() => _home = Path.Combine(_root, Guid.NewGuid().ToString("N"));

    [Benchmark]
    public void FirstLaunch() => Launch(_home);

    [Benchmark]
    public void LaterLaunch() => Launch(_usedHome);

    [GlobalCleanup]
    public void Cleanup()
    {
        PrintMedians();
        _xvfb?.Kill();
        _xvfb?.Dispose();
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { /* a temporary folder */ }
    }

    private void Launch(string home)
    {
        Directory.CreateDirectory(home);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { AppDll, "--frames", "1", "--browser", "log" })
            start.ArgumentList.Add(arg);
        start.Environment["DISPLAY"] = _display;
        start.Environment["HOME"] = home;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        using var app = Process.Start(start) ?? throw new InvalidOperationException("the app did not start");
        var stderr = app.StandardError.ReadToEndAsync();
        var stdout = app.StandardOutput.ReadToEnd();
        if (!app.WaitForExit(TimeSpan.FromSeconds(60)) || app.ExitCode != 0)
            throw new InvalidOperationException($"the app failed: {stdout}{stderr.GetAwaiter().GetResult()}");
        var line = stdout.Split('\n').FirstOrDefault(l => l.Contains("Cold start:", StringComparison.Ordinal));
        if (line is not null)
            _splits.Add(line);
    }

    private void PrintMedians()
    {
        if (_splits.Count == 0)
            return;
        var figures = _splits.Select(line => Figures().Matches(line).Select(m => double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToArray()).ToList();
        // a baseline build from before the SDK was built beside the server names one moment less
        var names = figures[0].Length == 6
            ? new[] { "first frame after", "window open", "server answering", "engine ready, server waited for", "SDK built in", "first frame drawn in" }
            : new[] { "first frame after", "window open", "server answering", "engine ready at", "SDK built in", "server waited for at", "first frame drawn in" };
        Console.WriteLine($"// Median of {figures.Count} launches (ms from the start of Main):");
        for (var i = 0; i < names.Length && figures.All(f => f.Length > i); i++)
        {
            var sorted = figures.Select(f => f[i]).Order().ToArray();
            Console.WriteLine($"//   {names[i]}: {sorted[sorted.Length / 2]:0}");
        }
        _splits.Clear();
    }

    [GeneratedRegex(@"(\d+) ms")]
    private static partial Regex Figures();
}
