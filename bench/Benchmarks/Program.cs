using BenchmarkDotNet.Running;

// every benchmark of the repository: `dotnet run -c Release --project bench/Benchmarks -- --filter '*'`
// the windowed draw benchmark (needs a display): `-- --draw`
if (args.Contains("--draw")) return Benchmarks.DrawBenchmark.Run(args);
// worst frames of a level load and of the first break, headless: `-- --hitch [runs]`
if (args.Contains("--hitch")) return Benchmarks.HitchProbe.Run(args);
// what carving allocates over a whole play of every level: `-- --allocations`
if (args.Contains("--allocations")) return Benchmarks.AllocationProbe.Run();
// a tracker backlog in a data folder, for bench/whole-play.sh: `-- --tracker-backlog FOLDER [RECORDS]`
if (args.Contains("--tracker-backlog")) return Benchmarks.TrackerBacklog.Run(args);
// what the tracker's cycle costs the game's thread at backlogs of 100 to 100,000 records: `-- --tracker-cycle [cycles]`
if (args.Contains("--tracker-cycle")) return Benchmarks.TrackerCycleProbe.Run(args);
BenchmarkSwitcher.FromAssembly(typeof(Benchmarks.RuntimeFrameBenchmark).Assembly).Run(args);
return 0;
