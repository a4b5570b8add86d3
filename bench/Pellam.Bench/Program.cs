using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Pellam.Bench -- --filter '*'
//
// The app's cold start: a new process from launch to its first frame drawn, with its own server
// started inside it and answering and the SDK's entry object built. Needs Xvfb (a virtual display
// is started for the run).
BenchmarkSwitcher.FromAssembly(typeof(Pellam.Bench.ColdStartBenchmarks).Assembly).Run(args);
