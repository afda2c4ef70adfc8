using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using Engine.Json;
using PevoSdk;
using PevoSdk.DataTransferObjects;

namespace Benchmarks;

/// <summary>
/// Saving one game event into an event bundle that already holds <see cref="Records"/> records:
/// the plain way (read the whole file, parse it, add the record, write the whole file back) against
/// the tracker's own (the record and the closing text written in place of the old closing text).
/// Each iteration starts from a bundle of exactly that size and saves 50 records into it.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 2, iterationCount: 10, invocationCount: 50)]
public class TrackerSaveBenchmark
{
    private string folder = "";
    private string path = "";
    private string startText = "";
    private int n;
    private BundleStore<EventBundleDto, AWSEventDto> file = null!;

    [Params(100, 1_000, 10_000)]
    public int Records { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "tracker-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        path = Path.Combine(folder, EventTracker.EVENTBUNDLE_FILE);
        startText = TrackerBundles.EventBundleText(Records);
        file = new BundleStore<EventBundleDto, AWSEventDto>(EventTracker.EVENTBUNDLE_FILE, "GameEventList", b => b.GameEventList, (b, l) => b.GameEventList = l, r => r.EventTime);
    }

    [IterationSetup]
    public void FreshBundle()
    {
        // the tracker's own way takes the file over from its last bytes, as at its start
        Engine.Storage.AtomicFile.WriteAllText(path, startText);
        file.Open(folder);
        n = Records;
    }

    [Benchmark(Baseline = true, Description = "read, parse, rewrite")]
    public void WholeFile()
    {
        var bundle = File.Exists(path) ? JsonForm.FromJson<EventBundleDto>(File.ReadAllText(path)) ?? new() : new EventBundleDto();
        (bundle.GameEventList ??= []).Add(TrackerBundles.Event(n++));
        File.WriteAllText(path, JsonForm.ToJson(bundle));
    }

    [Benchmark(Description = "in place")]
    public void InPlace() => file.Append(TrackerBundles.Event(n++));

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);
}
