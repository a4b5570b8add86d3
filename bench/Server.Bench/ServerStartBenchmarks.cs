/*
 * Launches the server as a child process on a prepared data folder, waits for the line on its
 * output that gives its address, and reads stored players from it over HTTP. Setup picks the
 * folder for the row count, and successive launches of that size reuse it. After the reads, each
 * run takes the child's resident memory from the proc file system and files it in a static table
 * under the row count. The custom column later turns that table into a median for the summary, so
 * the benchmark and the column must run in the same process.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Orvane.Server.Bench;

/// <summary>
/// The standalone server started as a process of its own on a data folder with 0, 1,000,
/// 100,000 and 1,000,000 rows stored, measured from outside: the time from launch until it
/// answers a read of a stored player's node, and its resident memory (VmRSS) once it has
/// answered reads of 200 stored players.
/// </summary>
[Config(typeof(Config))]
public class ServerStartBenchmarks
{
    public const int PlayersRead = 200;

    /// <summary>
    /// Keyed by Rows and static because the column object has no reference to the benchmark
    /// instance that took the samples.
    /// </summary>
    private static readonly ConcurrentDictionary<int, List<long>> ResidentBytes = new();

    private string _folder = "";

    [Params(0, 1_000, 100_000, 1_000_000)]
    public int Rows { get; set; }

    private sealed class Config : ManualConfig
    {
        public Config()
        {
            // The in-process toolchain keeps the samples where the column can read them. ColdStart
            // skips the pilot stage that would otherwise choose an invocation count, so an
            // iteration is one launch.
            AddJob(Job.Default
                .WithToolchain(InProcessEmitToolchain.Instance)
                .WithStrategy(RunStrategy.ColdStart)
                .WithLaunchCount(1)
                .WithWarmupCount(1)
                .WithIterationCount(5));
            AddColumn(new ResidentMemoryColumn());
        }
    }

    [GlobalSetup]
    public async Task SetUpAsync() => _folder = Rows == 0 ? await EmptyFolderAsync() : await StoredRows.KeptFolderAsync(Rows);

    private static async Task<string> EmptyFolderAsync()
    {
        var folder = BenchFolder.Create();
        await StoredRows.FillAsync(folder, 0);
        return folder;
    }

    /// <summary>Launch to the first answer of a read; then reads of 200 players and the server's resident memory.</summary>
    [Benchmark]
    public async Task StartToAnswering()
    {
        // Standard output is redirected because the address is read from it, and standard error so
        // that a failed start can be reported with its text.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Orvane.Server.dll"), "--data", _folder, "--port", "0" })
            start.ArgumentList.Add(arg);
        using var server = Process.Start(start) ?? throw new InvalidOperationException("the server did not start");
        try
        {
            var address = await ListeningAddressAsync(server);
            using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(60) };
            // The token is read from the data folder after the server has announced its address,
            // and trimmed because a trailing line break is not valid in a header value.
            http.DefaultRequestHeaders.Add("X-Admin-Token", (await File.ReadAllTextAsync(Path.Combine(_folder, "admin.token"))).Trim());
            await ReadAsync(http, 0);
            // what the timing covers ends here: the rest is for the memory figure
            var players = Math.Max(1, Rows / 10);
            for (var i = 0; i < PlayersRead; i++)
                await ReadAsync(http, (int)((long)i * 7919 % players));
            ResidentBytes.GetOrAdd(Rows, _ => []).Add(ResidentSetBytes(server.Id));
        }
        finally
        {
            // Disposing a Process object does not end the process, so it is killed even when a
            // read fails. Waiting for the exit keeps the next launch from opening the folder while
            // this one still holds it.
            server.Kill();
            await server.WaitForExitAsync();
        }
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        // Only the empty folder was created for this run; the filled ones come from StoredRows and
        // are left in place.
        if (Rows == 0)
            Directory.Delete(_folder, recursive: true);
    }

    private static async Task ReadAsync(HttpClient http, int player)
    {
        using var answer = await http.GetAsync("admin/rtdb/main/value?path=" + Uri.EscapeDataString(StoredRows.SavePath(player)));
        answer.EnsureSuccessStatusCode();
    }

    /// <summary>
    /// Skips other output until the announcing line. A null line means the output has closed, so
    /// the loop ends and the error text is thrown instead.
    /// </summary>
    private static async Task<Uri> ListeningAddressAsync(Process server)
    {
        const string prefix = "Local server listening on ";
        while (await server.StandardOutput.ReadLineAsync() is { } line)
        {
            if (line.StartsWith(prefix, StringComparison.Ordinal))
                return new Uri(line[prefix.Length..].Trim());
        }

        throw new InvalidOperationException("The server ended before it listened: " + await server.StandardError.ReadToEndAsync());
    }

    private static long ResidentSetBytes(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            // The kernel gives the figure in kB after padding: "VmRSS:   204800 kB" is trimmed and
            // split to 204800, then times 1024 gives 209,715,200 bytes.
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line["VmRSS:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
        }

        throw new InvalidOperationException("No VmRSS for the server");
    }

    /// <summary>The median resident memory of the server over the measured launches of a size.</summary>
    private sealed class ResidentMemoryColumn : IColumn
    {
        public string Id => nameof(ResidentMemoryColumn);
        public string ColumnName => "Resident memory";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Size;
        public string Legend => "Median VmRSS of the server process after it answered reads of 200 stored players";

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            // A size without samples, for instance when its launches failed, shows a dash.
            if (benchmarkCase.Parameters["Rows"] is not int rows || !ResidentBytes.TryGetValue(rows, out var samples) || samples.Count == 0)
                return "-";
            // With five samples the index is 5 / 2 = 2, the middle one; an even count takes the
            // upper of the two middle values. 209,715,200 bytes are shown as "200.0 MB".
            var sorted = samples.Order().ToArray();
            return (sorted[sorted.Length / 2] / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.InvariantCulture) + " MB";
        }

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(Summary summary) => true;
    }
}
