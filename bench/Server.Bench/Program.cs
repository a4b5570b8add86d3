using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Server.Bench -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Orvane.Server.Bench.RealtimeBenchmarks).Assembly).Run(args);
