using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using Engine.Core;
using Engine.Hosting;
using Engine.UI;
using Platform;
using Platform.Mediation;
using Platform.RemoteConfig;
using Platform.Settings;

namespace Benchmarks;

/// <summary>
/// What the outside SDKs' stand-ins add to one headless frame: their scheduler, the traffic uplink
/// and their screens, idle or with a full-screen test ad and a banner on screen, with or without one
/// analytics event a frame queued for a stand-in server that is down. "none" is the same world without them.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Throughput, RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class PlatformFrameBenchmark
{
    private World world = null!;
    private HeadlessHost host = null!;
    private IRemoteConfigService? remote;

    [Params("none", "idle", "ad and banner on screen")]
    public string StandIns { get; set; } = "";

    /// <summary>One analytics event every frame, far more than the game sends, all for a server that is down.</summary>
    [Params(false, true)]
    public bool EventEachFrame { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        UiSetup.RegisterEvents(world);
        host = new HeadlessHost(world);
        if (StandIns == "none") return;
        // nothing listens on port 9: every batch fails, as with a server that is down
        PlatformServices.Register(world, new PlatformSettings { MediationInitSeconds = 0, MediationLoadSeconds = 0 }, "http://127.0.0.1:9");
        remote = world.RequireService<IRemoteConfigService>();
        if (StandIns != "ad and banner on screen") return;
        var mediation = world.RequireService<AdMediationStandIn>();
        mediation.Initialize();
        host.Frames(2);
        mediation.LoadInterstitial("inter");
        mediation.CreateBanner("banner", BannerPosition.BottomCentre);
        mediation.ShowBanner("banner");
        host.Frames(2);
        mediation.ShowInterstitial("inter");
        host.Frames(2);
        if (mediation.Showing is null) throw new InvalidOperationException("the test ad did not show");
    }

    [Benchmark(Description = "one frame")]
    public void Frame()
    {
        if (EventEachFrame) remote?.LogEvent("level_started");
        host.Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();
}
