using BenchmarkDotNet.Running;
using Orvane.Server.Bench;

// dotnet run -c Release --project bench/Server.Bench -- --filter '*'
// The benchmarks run in this process beside the server, so the process is warmed up first: the
// first size measured would otherwise also pay for compiling the server's and the client's code.
// The start benchmark measures servers in processes of their own, which this warm-up cannot help.
if (!args.Any(arg => arg.Contains(nameof(ServerStartBenchmarks), StringComparison.Ordinal)))
    await RealtimeGrowthBenchmarks.WarmUpAsync(TimeSpan.FromSeconds(20));
BenchmarkSwitcher.FromAssembly(typeof(RealtimeBenchmarks).Assembly).Run(args);
