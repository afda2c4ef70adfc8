using BenchmarkDotNet.Running;

// every benchmark of the repository: `dotnet run -c Release --project bench/Benchmarks -- --filter '*'`
// the windowed draw benchmark (needs a display): `-- --draw`
if (args.Contains("--draw")) return Benchmarks.DrawBenchmark.Run(args);
BenchmarkSwitcher.FromAssembly(typeof(Benchmarks.RuntimeFrameBenchmark).Assembly).Run(args);
return 0;
