using Engine.Core;
using Engine.Hosting;
using Game.Tests.Framework;
using PevoSdk;
using PevoSdk.DataTransferObjects;
using Platform;
using Platform.Attribution;
using Platform.GameAnalytics;
using Platform.Mediation;
using Platform.RemoteConfig;
using Platform.Review;
using Platform.Settings;
using Platform.Social;

namespace Game.Tests.PevoSdk;

/// <summary>
/// The SDK's root as scene 0 has it (ad overlay, mediation wrapper, core), on a headless world with
/// the mediation stand-in registered and already initialised. The core is live but its start-up is
/// held back, so a test sets the configuration and consent itself and calls <see cref="SetUpAds"/>.
/// The wall clock starts at <see cref="Start"/>.
/// </summary>
public sealed class SdkRig : IDisposable
{
    public const string InterUnit = "test-inter";
    public const string RewardedUnit = "test-rewarded";
    public const string BannerUnit = "test-banner";

    public static readonly DateTime Start = new(2026, 3, 14, 9, 30, 0, DateTimeKind.Local);

    public SdkRig(PlatformSettings? settings = null, bool consent = true, bool usePevoAds = false)
    {
        T = new TestWorld();
        World.Clock.Wall.Set(Start);
        // no server: the stand-ins send nothing to a dashboard
        PlatformServices.Register(World, settings ?? Quick, serverUrl: null);
        Mediation = World.GetService<AdMediationStandIn>()!;
        // before the core is made: it keeps its store review client from its creation on
        Sends = SendLog.Attach(World);
        Mediation.Initialize();
        Host.Frame();
        if (consent) World.Preferences.SetInt(Advertisements.GDPR_CONSENT, 1);

        var root = new SceneObject("PevoSdk");
        // the overlay starts hidden, as the scene's panel hides itself on its first frame
        var overlay = new SceneObject("OnAdPanel") { Active = false };
        root.AddChild(overlay);
        Panel = root.Add(new OnAdPanel { onAdPanel = overlay });
        Ads = root.Add(new Advertisements());
        Core = root.Add(new PevoCore());
        // registered and live, but its start-up sequence is not run: the test drives the SDK itself
        Core.Enabled = false;
        World.Place(root);
        root.SurviveSceneChanges();
        // the cross-promotion service is there but never started, so it has no card to show
        PevoAds = World.CreateObject("PevoAds").Add(new PevoAds());
        Config = new ConfigData
        {
            usePevoAds = usePevoAds,
            reviewStartLevel = 3,
            reviewLoopCount = 5,
            adjustEvents =
            {
                new PevoAdjustEvent { Key = "inter_impression", Value = "tok-inter" },
                new PevoAdjustEvent { Key = "rw_impression", Value = "tok-rw" },
                new PevoAdjustEvent { Key = "lvl_completed", Value = "tok-level" },
            },
        };
        Core.config_data = Config;
        Advertisements.SetIDs("test-sdk-key", InterUnit, RewardedUnit, BannerUnit);
    }

    /// <summary>Fill 1, loads in 1 s, the close button after 3 s, the reward after 5 s, no closing by itself.</summary>
    public static PlatformSettings Quick => new() { MediationInitSeconds = 0, Uplink = false };

    public TestWorld T { get; }

    public World World => T.World;

    public HeadlessHost Host => T.Host;

    public AdMediationStandIn Mediation { get; }

    public RemoteConfigStandIn Remote => World.GetService<RemoteConfigStandIn>()!;

    public AttributionStandIn Attribution => World.GetService<AttributionStandIn>()!;

    public GameAnalyticsStandIn GameAnalytics => World.GetService<GameAnalyticsStandIn>()!;

    public SocialPlatformStandIn Social => World.GetService<SocialPlatformStandIn>()!;

    public StoreReviewStandIn Review => World.GetService<StoreReviewStandIn>()!;

    public PevoCore Core { get; }

    public Advertisements Ads { get; }

    public OnAdPanel Panel { get; }

    public ConfigData Config { get; }

    public PevoAds PevoAds { get; }

    /// <summary>What went to the analytics service, game analytics, attribution and the store review, in one order.</summary>
    public SendLog Sends { get; }

    public DateTime Now => World.Clock.Wall.Now;

    public List<string> Lines => T.Lines;

    /// <summary>Ships a remote-defaults asset with these entries (none: no asset at all, the start of every rig).</summary>
    public void ShipRemoteDefaults(params (string Key, string Value)[] entries)
    {
        var folder = Path.Combine(T.Root, "assets");
        Directory.CreateDirectory(Path.Combine(folder, "Pevo"));
        var data = new RemoteData();
        foreach (var (key, value) in entries) data.remoteElements.Add(new RemoteElement(key, value));
        File.WriteAllText(Path.Combine(folder, "Pevo", "RemoteData.json"), Engine.Json.JsonForm.ToJson(data));
        World.Resources.AddLoader(new Engine.Resources.JsonAssetLoader());
        World.Resources.AssetsFolder = folder;
    }

    /// <summary>Starts the own event tracker on its object; its uploads go to a closed port, so its records stay.</summary>
    public void StartTracker()
    {
        World.SetService(new EventTrackerSettings { ServerUrl = "http://127.0.0.1:9" });
        World.CreateObject("EventTracker").Add<EventTracker>();
        EventTracker.Initialize();
        Assert.True(EventTracker.isEnabled);
    }

    /// <summary>The tracker's game events so far, in order: those in its file, then those waiting for an upload to end.</summary>
    public List<AWSEventDto> TrackerEvents =>
        Bundle<EventBundleDto>(EventTracker.EVENTBUNDLE_FILE)?.GameEventList.OrEmpty()
            .Concat(EventTracker.eventBundle_memory?.GameEventList.OrEmpty() ?? []).ToList() ?? [];

    public List<AWSRevenueEventDto> TrackerRevenue =>
        Bundle<RevenueBundleDto>(EventTracker.REVENUEBUNDLE_FILE)?.RevenueEventList.OrEmpty()
            .Concat(EventTracker.revenueBundle_memory?.RevenueEventList.OrEmpty() ?? []).ToList() ?? [];

    /// <summary>The tracker's event names without its own session events.</summary>
    public List<string> TrackedNames => TrackerEvents.Select(e => e.GameEventName).Where(n => n is not ("AppStart" or "Session Paused" or "Session Resumed")).ToList();

    private TBundle? Bundle<TBundle>(string file) where TBundle : class
    {
        var path = Path.Combine(T.Persistent, file);
        return File.Exists(path) ? Engine.Json.JsonForm.FromJson<TBundle>(File.ReadAllText(path)) : null;
    }

    /// <summary>Sets up the ad formats as the mediation start does, then runs until the full-screen units hold an ad.</summary>
    public void SetUpAds(bool waitForLoads = true)
    {
        Ads.InitializeAds();
        if (!waitForLoads) return;
        Assert.True(Host.Until(() => Mediation.IsRewardedAdReady(RewardedUnit)
            && (World.Preferences.GetInt(Advertisements.GDPR_CONSENT, 0) != 1 || Mediation.IsInterstitialReady(InterUnit)), 600));
    }

    /// <summary>Loads the real game scene (scene 1) with the shipped player record, beside the SDK's root, and runs until its first level is live.</summary>
    public void OpenGameScene()
    {
        World.Folders.BuiltInFolder = global::Game.Content.GameSetup.BuiltInDataFolder;
        Engine.UI.UiSetup.RegisterEvents(World);
        global::Game.Content.SceneCatalog.RegisterAll(World);
        World.LoadSceneNow(1);
        Assert.True(Host.Until(() => GameManager.Instance?.currentLevel is not null, 600), "the first level never loaded");
    }

    /// <summary>Presses and releases the pointer on the middle of an object's rectangle, then waits out an animated button's swell (0.22 s), after which it fires and takes taps again.</summary>
    public void Tap(SceneObject target)
    {
        var centre = Engine.UI.UiTree.Rect(target).ScreenRect.Center;
        Host.PressPointer(centre.X, centre.Y);
        Host.Frame();
        Host.ReleasePointer(centre.X, centre.Y);
        Host.Seconds(0.25);
    }

    /// <summary>Sets the wall clock to <paramref name="seconds"/> after the pacing anchor.</summary>
    public void AfterAnchor(double seconds) => World.Clock.Wall.Set(Advertisements.lastAdShowTime.AddTicks((long)Math.Round(seconds * TimeSpan.TicksPerSecond)));

    /// <summary>Runs frames until the stand-in's full-screen ad has its close button, then presses it.</summary>
    public void CloseAdWhenPossible()
    {
        Assert.True(Host.Until(() => Mediation.CloseAd(), 2000), "the ad could not be closed");
    }

    public IReadOnlyList<string> Calls(string name) =>
        Mediation.Journal.Entries.Where(e => e.Name == name).Select(e => string.Join(",", e.Arguments)).ToList();

    public void Dispose() => T.Dispose();
}

internal static class ListExtensions
{
    public static IEnumerable<T> OrEmpty<T>(this List<T>? list) => list ?? (IEnumerable<T>)[];
}
