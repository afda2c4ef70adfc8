using BenchmarkDotNet.Running;

// every benchmark of the repository: `dotnet run -c Release --project bench/Benchmarks -- --filter '*'`
BenchmarkSwitcher.FromAssembly(typeof(Benchmarks.RuntimeFrameBenchmark).Assembly).Run(args);
