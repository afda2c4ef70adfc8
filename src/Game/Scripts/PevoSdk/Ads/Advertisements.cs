using Engine.Core;
using Platform.Attribution;
using Platform.GameAnalytics;
using Platform.Mediation;

namespace PevoSdk;

/// <summary>
/// The SDK's wrapper around the ad mediation SDK: registration, static state, identifiers, the
/// start of the mediation SDK and what follows its answer. The formats live in the other parts of
/// this class. All state is static, so game code uses the static operations without a reference.
/// </summary>
public partial class Advertisements : Component
{
    public const string GDPR_CONSENT = "ambrel_consent";

    public static bool isRewardAvailable;
    public static bool skipGdpr;
    public static bool isBannerActive;
    public static DateTime lastAdShowTime;
    private static string? MaxSdkKey;
    private static string? InterstitialAdUnitId;
    private static string? RewardedAdUnitId;
    private static string? BannerAdUnitId;
    private static bool bannerLoaded;
    private static Engine.Core.Sequence? bannerLoader;
    private static Action? interstitialCallback;
    private static Action? OnRewardAddFinished;
    private static Action? OnOpenRewardAd;
    private static Advertisements? instance;

    // each format set-up subscribes handlers and starts a load, so a second set-up would double them
    private static bool adsInitialized;

    // the unusable pacing value already warned about, so a run says it once
    private static string? warnedAdsInterval;

    protected override void OnCreated()
    {
        if (!instance.IsLive()) instance = this;
    }

    public static void SetIDs(string sdkKey, string inter_id, string rw_id, string banner_id)
    {
        MaxSdkKey = sdkKey;
        InterstitialAdUnitId = inter_id;
        RewardedAdUnitId = rw_id;
        BannerAdUnitId = banner_id;
    }

    /// <summary>Starts the mediation SDK; its answer starts the other services and decides on consent.</summary>
    public void Initialize(ConfigData? config_data)
    {
        var mediation = World.GetService<IAdMediation>();
        if (mediation is null)
        {
            Console.Error("No ad mediation SDK is set up: no ad format, attribution, game analytics or remote configuration will start.");
            return;
        }
        var owner = this;
        mediation.Initialized += configuration => OnSdkInitialized(configuration, config_data, owner);
        mediation.SetSdkKey(MaxSdkKey ?? "");
        mediation.Initialize();
    }

    // the mediation SDK's answer gates the attribution, game analytics, remote configuration and tracker
    private static void OnSdkInitialized(MediationConfiguration configuration, ConfigData? config_data, Advertisements owner)
    {
        if (!owner.IsLive()) return;
        var world = owner.World;

        var attribution = new AttributionConfig(config_data?.adjustSdkKey ?? "", AttributionEnvironment.Production, allowSuppressLogLevel: false)
        {
            LogLevel = AttributionLogLevel.Suppress,
            SendInBackground = false,
            EventBufferingEnabled = false,
            LaunchDeferredDeeplink = true,
        };
        world.GetService<IAttribution>()?.Start(attribution);

        world.GetService<IGameAnalytics>()?.Initialize();

        Analytics.InitializeFirebase();

        if (PevoCore.instance.LiveOrNone()?.GetConfigData() is { usePevoTracker: true }) EventTracker.Initialize();

        switch (configuration.ConsentDialogState)
        {
            case ConsentDialogState.DoesNotApply:
                skipGdpr = true;
                SetUserConsent(true);
                owner.InitializeAds();
                break;
            case ConsentDialogState.Applies:
                if (world.Preferences.GetInt(GDPR_CONSENT, 0) != 0) owner.InitializeAds();
                else if (PevoCore.instance.LiveOrNone() is { ConsentGateGaveUp: true })
                {
                    // the game is running by now: a card over a level in play would take the player's
                    // taps and leave the level running behind it, so the question waits for the next start
                    world.Console.Warning("The ad mediation SDK answered after the startup went on without it: consent is asked at the next start, and no ad format is set up in this run.");
                }
                else PevoCore.instance.LiveOrNone()?.ShowGDPR();
                break;
            default:
                skipGdpr = true;
                owner.InitializeAds();
                break;
        }
    }

    /// <summary>Sets up the ad formats the stored consent allows; rewarded ads always. Runs once per app run.</summary>
    public void InitializeAds()
    {
        if (adsInitialized) return;
        adsInitialized = true;
        if (World.Preferences.GetInt(GDPR_CONSENT, 0) == 1)
        {
            InitializeInterstitialAds();
            InitializeBannerAds();
        }
        InitializeRewardedAds();
        lastAdShowTime = Clock.Wall.Now;
    }

    /// <summary>Records the user's consent with the mediation SDK and in the preferences store.</summary>
    public static void SetUserConsent(bool state)
    {
        var world = SdkWorld;
        if (world is null) return;
        world.GetService<IAdMediation>()?.SetHasUserConsent(state);
        world.Preferences.SetInt(GDPR_CONSENT, state ? 1 : 0);
        // the answer is read from memory from now on; the file follows beside the loop
        world.TrackOutsideWork(world.Preferences.SaveBeside());
    }

    /// <summary>Opens the mediation SDK's own debugger screen.</summary>
    public static void ShowMAXDebugger() => Mediation?.ShowMediationDebugger();

    [SdkStateReset]
    internal static void ResetState()
    {
        isRewardAvailable = false;
        skipGdpr = false;
        isBannerActive = false;
        lastAdShowTime = default;
        MaxSdkKey = null;
        InterstitialAdUnitId = null;
        RewardedAdUnitId = null;
        BannerAdUnitId = null;
        bannerLoaded = false;
        bannerLoader = null;
        interstitialCallback = null;
        OnRewardAddFinished = null;
        OnOpenRewardAd = null;
        instance = null;
        adsInitialized = false;
        warnedAdsInterval = null;
    }
}
