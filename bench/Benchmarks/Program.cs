/*
 * Picks one run from the command line and hands over to it. The options are declared, parsed and
 * checked here, then the first probe asked for runs and its result becomes the exit code; with no
 * probe option BenchmarkDotNet gets the arguments. Except for the allocation probe, which takes
 * none, the probes receive the raw args and not the parsed values, so an option's name and form
 * here must agree with what its probe reads.
 */
using System.CommandLine;
using BenchmarkDotNet.Running;
using ToolSupport;

// every benchmark of the repository: `dotnet run -c Release --project bench/Benchmarks -- --filter '*'`;
// the probes below run instead of them when their option is given
var draw = new Option<bool>("--draw") { Description = "Whole frames in a window for 0 to 2,000 pieces (needs a display); with --frames, --runs, --ratio, --screenshot" };
var frames = ToolCommand.AtLeast("--frames", 600, 1, "--draw: frames per run");
var runs = ToolCommand.AtLeast("--runs", 5, 1, "--draw: runs per case");
var ratio = new Option<bool>("--ratio") { Description = "--draw: only 2,000 pieces against the empty scene, still and while carving, interleaved, as ratios" };
var screenshot = new Option<string?>("--screenshot") { Description = "--draw: save the 2,000-piece frame to this PNG", HelpName = "FILE" };
var hitch = new Option<int?>("--hitch") { Description = "Worst frames of a level load and of the first break, headless, over RUNS runs [default: 5]", HelpName = "RUNS", Arity = ArgumentArity.ZeroOrOne };
var allocations = new Option<bool>("--allocations") { Description = "What carving allocates, frame by frame, over a whole play of every level" };
// One or two values may follow a single option: the folder is required, the record count may be
// left out.
var backlog = new Option<string[]>("--tracker-backlog") { Description = "Write a tracker backlog of RECORDS records [default: 100000] into FOLDER, for bench/whole-play.sh", HelpName = "FOLDER [RECORDS]", Arity = new ArgumentArity(1, 2), AllowMultipleArgumentsPerToken = true };
var cycle = new Option<int?>("--tracker-cycle") { Description = "What the tracker's cycle costs the game's thread at backlogs of 100 to 100,000 records, over CYCLES cycles [default: 4]", HelpName = "CYCLES", Arity = ArgumentArity.ZeroOrOne };
var once = new Option<bool>("--once") { Description = "--hitch, --tracker-cycle: one measurement in this process (the probes start themselves so)" };
var root = new RootCommand("The repository's benchmarks. Without a probe option the BenchmarkDotNet suites run, and every other option goes to BenchmarkDotNet (--filter PATTERN picks suites, '*' all; --list flat lists them)")
{
    draw, frames, runs, ratio, screenshot, hitch, allocations, backlog, cycle, once,
};
// BenchmarkDotNet's own options, such as --filter, are unknown to this parser and must get past it
// to reach the switcher.
root.TreatUnmatchedTokensAsErrors = false;
if (!ToolCommand.TryParse(root, args, out var parsed, out var exit)) return exit;
// GetResult tells whether the option was given at all: a bare --hitch carries no number, so its
// value would be null just as when it is absent.
var probe = parsed.GetValue(draw) || parsed.GetResult(hitch) is not null || parsed.GetValue(allocations)
    || parsed.GetResult(backlog) is not null || parsed.GetResult(cycle) is not null;
// a probe reads its own numbers; only an unknown option beside it is refused
if (probe && parsed.UnmatchedTokens.FirstOrDefault(t => t.StartsWith('-')) is { } unknown)
{
    Console.Error.WriteLine($"unknown option '{unknown}' (run with --help for the options)");
    return 1;
}
// With several probe options, the first in this order runs and the others are ignored.
if (parsed.GetValue(draw)) return Benchmarks.DrawBenchmark.Run(args);
if (parsed.GetResult(hitch) is not null) return Benchmarks.HitchProbe.Run(args);
if (parsed.GetValue(allocations)) return Benchmarks.AllocationProbe.Run();
if (parsed.GetResult(backlog) is not null) return Benchmarks.TrackerBacklog.Run(args);
if (parsed.GetResult(cycle) is not null) return Benchmarks.TrackerCycleProbe.Run(args);
// The type only names the assembly that is searched for suites.
BenchmarkSwitcher.FromAssembly(typeof(Benchmarks.RuntimeFrameBenchmark).Assembly).Run(args);
return 0;
