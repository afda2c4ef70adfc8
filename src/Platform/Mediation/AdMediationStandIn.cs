using Engine.Core;
using Platform.Common;
using Platform.Settings;

namespace Platform.Mediation;

/// <summary>
/// The ad mediation SDK of a desktop run. It answers as the real one does on a phone: after a
/// latency, on the main thread, in order; it loads ads by the configured fill, shows them as drawn
/// test ads on a layer of their own, and reports what happened through its events.
/// Random draws (fill, display failure, network, revenue) come from the world's seeded numbers.
/// </summary>
public sealed class AdMediationStandIn : IAdMediation
{
    /// <summary>The test networks an ad comes from.</summary>
    public static readonly IReadOnlyList<string> TestNetworks = new[] { "DemoExchange", "SampleBidder", "PlaceholderNetwork" };

    public static readonly AdReward TestReward = new("reward", 1);

    /// <summary>Banners fetch a new ad this often while they exist.</summary>
    public const double BannerRefreshSeconds = 15;

    /// <summary>A banner that could not load tries again after this long.</summary>
    public const double BannerRetrySeconds = 10;

    private readonly World world;
    private readonly PlatformScheduler scheduler;
    private readonly Dictionary<(AdFormat, string), AdUnitState> units = new();
    private readonly Dictionary<string, BannerState> banners = new();
    private readonly List<BannerState> bannerList = new();
    private bool initialising;
    private FullScreenAd? lastRewarded;
    private long showCount;

    public AdMediationStandIn(World world, PlatformSettings settings)
    {
        this.world = world;
        Settings = settings;
        scheduler = PlatformScheduler.Of(world);
        Journal = new Journal(world.Clock);
    }

    public PlatformSettings Settings { get; set; }

    public Journal Journal { get; }

    public event Action<MediationConfiguration>? Initialized;

    public AdUnitEvents InterstitialEvents { get; } = new();

    public RewardedAdUnitEvents RewardedEvents { get; } = new();

    public AdUnitEvents BannerEvents { get; } = new();

    public string SdkKey { get; private set; } = "";

    public bool IsInitialized { get; private set; }

    public bool HasUserConsent { get; private set; }

    /// <summary>The interstitial or rewarded ad on screen; none between ads.</summary>
    public FullScreenAd? Showing { get; private set; }

    /// <summary>The mediation-debugger screen is open.</summary>
    public bool DebuggerOpen { get; private set; }

    public IReadOnlyCollection<AdUnitState> Units => units.Values;

    /// <summary>The banners in the order they were created.</summary>
    public IReadOnlyList<BannerState> Banners => bannerList;

    public void SetSdkKey(string sdkKey)
    {
        Journal.Call("SetSdkKey", sdkKey);
        SdkKey = sdkKey ?? "";
    }

    public void Initialize()
    {
        Journal.Call("Initialize");
        if (initialising) return;
        initialising = true;
        if (Settings.MediationNever) return;
        scheduler.After(Settings.MediationInitSeconds, () =>
        {
            IsInitialized = true;
            var configuration = new MediationConfiguration(Settings.MediationConsent);
            Journal.Event("Initialized", (int)configuration.ConsentDialogState);
            Initialized?.Invoke(configuration);
        });
    }

    public void SetHasUserConsent(bool hasUserConsent)
    {
        Journal.Call("SetHasUserConsent", hasUserConsent);
        HasUserConsent = hasUserConsent;
    }

    public void ShowMediationDebugger()
    {
        Journal.Call("ShowMediationDebugger");
        DebuggerOpen = true;
    }

    /// <summary>The debugger screen's close button.</summary>
    public void CloseMediationDebugger()
    {
        if (!DebuggerOpen) return;
        Journal.Event("MediationDebuggerClosed");
        DebuggerOpen = false;
    }

    // ---- full-screen formats ---------------------------------------------------------------

    public void LoadInterstitial(string adUnitId) => Load(AdFormat.Interstitial, adUnitId);

    public bool IsInterstitialReady(string adUnitId) => IsReady(AdFormat.Interstitial, adUnitId);

    public void ShowInterstitial(string adUnitId) => Show(AdFormat.Interstitial, adUnitId);

    public void LoadRewardedAd(string adUnitId) => Load(AdFormat.Rewarded, adUnitId);

    public bool IsRewardedAdReady(string adUnitId) => IsReady(AdFormat.Rewarded, adUnitId);

    public void ShowRewardedAd(string adUnitId) => Show(AdFormat.Rewarded, adUnitId);

    /// <summary>The unit's state as the stand-in keeps it (made on first mention).</summary>
    public AdUnitState Unit(AdFormat format, string adUnitId)
    {
        adUnitId ??= "";
        if (!units.TryGetValue((format, adUnitId), out var unit))
        {
            unit = new AdUnitState(adUnitId, format);
            units[(format, adUnitId)] = unit;
        }
        return unit;
    }

    private AdUnitEvents EventsOf(AdFormat format) => format switch
    {
        AdFormat.Interstitial => InterstitialEvents,
        AdFormat.Rewarded => RewardedEvents,
        _ => BannerEvents,
    };

    private static string FormatName(AdFormat format) => format switch
    {
        AdFormat.Interstitial => "Interstitial",
        AdFormat.Rewarded => "Rewarded",
        _ => "Banner",
    };

    /// <summary>Whether the mediation account knows this unit id.</summary>
    public bool IsKnownUnit(string adUnitId) =>
        !string.IsNullOrEmpty(adUnitId) && (Settings.MediationAdUnits.Count == 0 || Settings.MediationAdUnits.Contains(adUnitId));

    private bool IsReady(AdFormat format, string adUnitId) =>
        units.TryGetValue((format, adUnitId ?? ""), out var unit) && unit.Phase == AdUnitPhase.Ready;

    private void Load(AdFormat format, string adUnitId)
    {
        var unit = Unit(format, adUnitId);
        Journal.Call("Load" + FormatName(format), unit.Id);
        // a unit that is loading or holds an ad ignores a second load, as the real SDK does
        if (unit.Phase is AdUnitPhase.Loading or AdUnitPhase.Ready or AdUnitPhase.Showing) return;
        unit.Phase = AdUnitPhase.Loading;
        unit.Loads++;
        scheduler.After(Settings.MediationLoadSeconds, () => FinishLoad(unit));
    }

    private void FinishLoad(AdUnitState unit)
    {
        // the draw is made whatever the outcome, so one setting does not shift the others' draws
        var draw = world.Random.Value;
        var error = LoadError(unit) ?? (Succeeds(Settings.MediationFillFor(unit.Format), draw) ? null : new AdError(AdErrorCode.NoFill, "no fill"));
        var events = EventsOf(unit.Format);
        if (error is not null)
        {
            unit.Phase = AdUnitPhase.Failed;
            unit.Ad = null;
            unit.LastEvent = $"load failed {(int)error.Code}";
            Journal.Event(FormatName(unit.Format) + "LoadFailed", unit.Id, (int)error.Code);
            events.RaiseLoadFailed(unit.Id, error);
            if (unit.Format == AdFormat.Banner && banners.ContainsKey(unit.Id))
                scheduler.After(BannerRetrySeconds, () => ReloadBanner(unit));
            return;
        }
        var info = NewAd(unit);
        unit.Ad = info;
        unit.Phase = AdUnitPhase.Ready;
        unit.LastEvent = "loaded " + info.NetworkName;
        Journal.Event(FormatName(unit.Format) + "Loaded", unit.Id, info.NetworkName);
        events.RaiseLoaded(unit.Id, info);
        if (unit.Format == AdFormat.Banner && banners.TryGetValue(unit.Id, out var banner))
        {
            banner.ImpressionCounted = false;
            if (banner.Visible) BannerImpression(banner);
            scheduler.After(BannerRefreshSeconds, () => ReloadBanner(unit));
        }
    }

    private AdError? LoadError(AdUnitState unit)
    {
        if (!IsInitialized) return new AdError(AdErrorCode.NotInitialised, "the SDK is not initialised");
        if (!IsKnownUnit(unit.Id)) return new AdError(AdErrorCode.InvalidAdUnit, $"unknown ad unit '{unit.Id}'");
        if (world.Network.Offline) return new AdError(AdErrorCode.NoNetwork, "no network");
        return null;
    }

    private static bool Succeeds(double probability, float draw) => probability >= 1 || (probability > 0 && draw < probability);

    private AdInfo NewAd(AdUnitState unit)
    {
        var network = TestNetworks[world.Random.Range(0, TestNetworks.Count)];
        // per-impression revenue of test fill: eCPMs of about 0.1 to 1 $ for banners, 2 to 15 $ and 5 to 30 $ for the full-screen formats
        var (low, high) = unit.Format switch
        {
            AdFormat.Interstitial => (0.002, 0.015),
            AdFormat.Rewarded => (0.005, 0.03),
            _ => (0.0001, 0.001),
        };
        var revenue = Math.Round(low + (high - low) * world.Random.Value, 9);
        var creative = "test-" + world.Random.Range(100000, 1000000).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return new AdInfo(unit.Id, unit.Format, network, "", creative, revenue);
    }

    private void Show(AdFormat format, string adUnitId)
    {
        var unit = Unit(format, adUnitId);
        Journal.Call("Show" + FormatName(format), unit.Id);
        var events = EventsOf(format);
        var info = unit.Ad ?? new AdInfo(unit.Id, format, "", "", "", 0);
        AdError? error = null;
        if (Showing is not null) error = new AdError(AdErrorCode.AdAlreadyShowing, "another full-screen ad is showing");
        else if (unit.Phase != AdUnitPhase.Ready) error = new AdError(AdErrorCode.AdNotReady, "no ad is ready for this unit");
        else if (Settings.MediationDisplayFail > 0 && Succeeds(Settings.MediationDisplayFail, world.Random.Value))
        {
            // the ad is used up by the failed attempt
            error = new AdError(AdErrorCode.DisplayFailed, "the network's ad failed to display");
            unit.Phase = AdUnitPhase.Idle;
            unit.Ad = null;
        }
        if (error is not null)
        {
            scheduler.After(0, () =>
            {
                unit.LastEvent = $"display failed {(int)error.Code}";
                Journal.Event(FormatName(format) + "DisplayFailed", unit.Id, (int)error.Code);
                events.RaiseDisplayFailed(unit.Id, error, info);
            });
            return;
        }

        var now = world.Clock.RealTime;
        double? rewardAt = format == AdFormat.Rewarded ? now + Settings.MediationRewardSeconds : null;
        // a rewarded ad counts down to its reward and only then offers its close button, unless the run says otherwise
        var closeAfter = format == AdFormat.Rewarded
            ? Settings.MediationRewardedCloseSeconds ?? Math.Max(Settings.MediationCloseAfterSeconds, Settings.MediationRewardSeconds)
            : Settings.MediationCloseAfterSeconds;
        var ad = new FullScreenAd(unit, info, now, now + closeAfter, rewardAt);
        Showing = ad;
        if (format == AdFormat.Rewarded) lastRewarded = ad;
        unit.Phase = AdUnitPhase.Showing;
        unit.Impressions++;
        var id = ++showCount;
        scheduler.After(0, () =>
        {
            unit.LastEvent = "displayed";
            Journal.Event(FormatName(format) + "Displayed", unit.Id, info.NetworkName);
            events.RaiseDisplayed(unit.Id, info);
            Journal.Event(FormatName(format) + "RevenuePaid", unit.Id, info.NetworkName, info.Revenue);
            events.RaiseRevenuePaid(unit.Id, info);
        });
        if (rewardAt is { } at)
            scheduler.After(at - now, () =>
            {
                if (ad.Closed || ad.RewardGranted) return;
                ad.RewardGranted = true;
                DeliverReward(ad);
            });
        if (Settings.MediationAutoCloseSeconds is { } auto)
        {
            var closeAt = Math.Max(ad.CloseAt, rewardAt ?? 0) - now + auto;
            scheduler.After(closeAt, () =>
            {
                if (showCount == id) CloseAd();
            });
        }
    }

    /// <summary>
    /// The close button: ends the ad on screen once its button shows. The hidden event follows on
    /// the next frame. False when no ad is on screen or its button is not there yet.
    /// </summary>
    public bool CloseAd()
    {
        var ad = Showing;
        if (ad is null || !ad.CanClose(world.Clock.RealTime)) return false;
        var unit = ad.Unit;
        if (ad.RewardAt is { } rewardAt && !ad.RewardGranted && world.Clock.RealTime + 1e-9 >= rewardAt) GrantReward(ad);
        ad.Closed = true;
        Showing = null;
        unit.Phase = AdUnitPhase.Idle;
        unit.Ad = null;
        scheduler.After(0, () =>
        {
            unit.LastEvent = "hidden";
            Journal.Event(FormatName(unit.Format) + "Hidden", unit.Id);
            EventsOf(unit.Format).RaiseHidden(unit.Id, ad.Info);
        });
        return true;
    }

    /// <summary>
    /// Reports the reward of the last rewarded ad now, once, on the next frame, as a network whose
    /// reward confirmation comes late does, also after the ad has closed. False when no rewarded ad
    /// was shown or its reward was already reported.
    /// </summary>
    public bool ReportRewardLate()
    {
        var ad = lastRewarded;
        if (ad is null || ad.RewardGranted) return false;
        GrantReward(ad);
        return true;
    }

    private void GrantReward(FullScreenAd ad)
    {
        ad.RewardGranted = true;
        scheduler.After(0, () => DeliverReward(ad));
    }

    private void DeliverReward(FullScreenAd ad)
    {
        ad.Unit.LastEvent = "reward received";
        Journal.Event("RewardedRewardReceived", ad.Unit.Id, TestReward.Label, TestReward.Amount);
        RewardedEvents.RaiseRewardReceived(ad.Unit.Id, TestReward, ad.Info);
    }

    /// <summary>A tap on the ad's body (or on an on-screen banner): raises clicked.</summary>
    public bool ClickAd()
    {
        var ad = Showing;
        if (ad is null || ad.Closed) return false;
        ad.Clicks++;
        var unit = ad.Unit;
        scheduler.After(0, () =>
        {
            unit.LastEvent = "clicked";
            Journal.Event(FormatName(unit.Format) + "Clicked", unit.Id);
            EventsOf(unit.Format).RaiseClicked(unit.Id, ad.Info);
        });
        return true;
    }

    // ---- banner ----------------------------------------------------------------------------

    public void CreateBanner(string adUnitId, BannerPosition position)
    {
        var unit = Unit(AdFormat.Banner, adUnitId);
        Journal.Call("CreateBanner", unit.Id, (int)position);
        if (banners.ContainsKey(unit.Id)) return;
        var banner = new BannerState(unit, position);
        banners[unit.Id] = banner;
        bannerList.Add(banner);
        Load(AdFormat.Banner, unit.Id);
    }

    public BannerState? Banner(string adUnitId) => banners.TryGetValue(adUnitId ?? "", out var b) ? b : null;

    public void SetBannerBackgroundColour(string adUnitId, Colour colour)
    {
        Journal.Call("SetBannerBackgroundColour", adUnitId, $"{colour.r:0.###},{colour.g:0.###},{colour.b:0.###},{colour.a:0.###}");
        if (Banner(adUnitId) is { } banner) banner.Background = colour;
    }

    public void ShowBanner(string adUnitId)
    {
        Journal.Call("ShowBanner", adUnitId);
        if (Banner(adUnitId) is not { } banner) return;
        banner.Visible = true;
        if (banner.HasAd) BannerImpression(banner);
    }

    public void HideBanner(string adUnitId)
    {
        Journal.Call("HideBanner", adUnitId);
        if (Banner(adUnitId) is { } banner) banner.Visible = false;
    }

    /// <summary>A tap on the banner while it is on screen.</summary>
    public bool ClickBanner(string adUnitId)
    {
        if (Banner(adUnitId) is not { OnScreen: true } banner) return false;
        var info = banner.Unit.Ad!;
        scheduler.After(0, () =>
        {
            banner.Unit.LastEvent = "clicked";
            Journal.Event("BannerClicked", banner.Unit.Id);
            BannerEvents.RaiseClicked(banner.Unit.Id, info);
        });
        return true;
    }

    private void BannerImpression(BannerState banner)
    {
        if (banner.ImpressionCounted || banner.Unit.Ad is not { } info) return;
        banner.ImpressionCounted = true;
        banner.Unit.Impressions++;
        scheduler.After(0, () =>
        {
            Journal.Event("BannerRevenuePaid", banner.Unit.Id, info.NetworkName, info.Revenue);
            BannerEvents.RaiseRevenuePaid(banner.Unit.Id, info);
        });
    }

    private void ReloadBanner(AdUnitState unit)
    {
        if (!banners.ContainsKey(unit.Id) || unit.Phase == AdUnitPhase.Loading) return;
        // the current ad stays on screen while the next one loads
        unit.Phase = AdUnitPhase.Loading;
        unit.Loads++;
        var keep = unit.Ad;
        scheduler.After(Settings.MediationLoadSeconds, () =>
        {
            FinishLoad(unit);
            if (unit.Ad is null && keep is not null) unit.Ad = keep;
        });
    }
}
