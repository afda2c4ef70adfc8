using System.Globalization;
using Engine.Core;
using Engine.Device;
using Engine.Hosting;
using Engine.Randomness;
using Engine.Storage;
using Engine.UI;
using Engine.Video;
using Game.Content.Ads;
using PevoSdk;

namespace Game.Tests.PevoSdk.Ads;

/// <summary>
/// A headless world with the SDK's core and the cross-promotion service on it, its own data
/// folder, an English device, a seeded random source and the card template, talking to the ad
/// server at the given server URL. Web requests in flight and video
/// preparations finish between two frames, so a real server or decoder answers within the next
/// fixed step and every timing stays exact.
/// </summary>
public sealed class PromoWorld : IDisposable
{
    public const string PackageId = "com.pevo.sugarcarve";

    public PromoWorld(string serverUrl, int width = 1080, int height = 1920, long? maxMediaBytes = null, long? maxAnswerBytes = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "promo-tests-" + Guid.NewGuid().ToString("N"));
        Persistent = Path.Combine(Root, "persistent");
        Directory.CreateDirectory(Persistent);
        World = new World();
        World.Folders = new DataFolders(Persistent, Path.Combine(Root, "builtin"));
        World.App = new AppFacts("Sugar Carve", "1.0", PackageId, Persistent) { Culture = CultureInfo.GetCultureInfo("en-US") };
        World.Random = new Rng(7);
        var defaults = new PevoAdsSettings();
        World.SetService(new ServerAddresses(serverUrl));
        World.SetService(new PevoAdsSettings
        {
            MaxMediaBytes = maxMediaBytes ?? defaults.MaxMediaBytes,
            MaxAnswerBytes = maxAnswerBytes ?? defaults.MaxAnswerBytes,
        });
        World.Screen.Resize(width, height);
        World.SetService(new VideoSettings { WaitForFrames = true, Sound = false });
        UiSetup.RegisterEvents(World);
        PevoAdsCardTemplate.Register(World);
        // the ad server and the video decoders are real peers: their answers come in between the fixed steps
        Host = new HeadlessHost(World) { WaitForOutsideWork = true };
        // the core reads its configuration at creation and reports a missing one
        World.Resources.Register("Pevo/ConfigData", new ConfigData { usePevoAds = true });
        var root = World.CreateObject("Pevo");
        Overlay = World.CreateObject("AdOverlay", root);
        root.Add(new OnAdPanel { onAdPanel = Overlay });
        Core = root.Add<PevoCore>();
        // a live core that never runs its startup: the tests start the service themselves
        Core.Enabled = false;
        Ads = World.CreateObject("PevoAds").Add<PevoAds>();
    }

    public string Root { get; }

    public string Persistent { get; }

    public World World { get; }

    public HeadlessHost Host { get; }

    public PevoCore Core { get; }

    /// <summary>The object the ad overlay switches on and off.</summary>
    public SceneObject Overlay { get; }

    public PevoAds Ads { get; }

    public List<string> Lines => World.Console.Texts.ToList();

    /// <summary>The analytics events sent so far, by name, in order (the service's console line either way).</summary>
    public List<string> Events => Lines.Where(l => l.Contains("Message: pevoads_", StringComparison.Ordinal))
        .Select(l => l[(l.IndexOf("Message: ", StringComparison.Ordinal) + 9)..]).ToList();

    public string CacheFolder(string kind) => Persistent + kind;

    public void Frame() => Host.Frame();

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Frame();
    }

    public void Seconds(double seconds)
    {
        var end = World.Clock.RealTime + seconds - 1e-6;
        while (World.Clock.RealTime < end) Frame();
    }

    public bool Until(Func<bool> condition, int maxFrames = 3000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    /// <summary>Starts the service and runs until its ad is ready.</summary>
    public void InitializeUntilReady()
    {
        Ads.Initialize();
        Assert.True(Until(() => PevoAds.IsAdReady), "no ad became ready");
    }

    /// <summary>Runs a sequence on the service's object until it ends.</summary>
    public void Run(IEnumerator<Engine.Sequences.Wait> steps, int maxFrames = 600)
    {
        var sequence = Ads.StartSequence(steps);
        Assert.True(Until(() => sequence.IsDone, maxFrames), "the sequence did not end");
    }

    public void Dispose()
    {
        World.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // a leftover temp folder is harmless
        }
    }
}
