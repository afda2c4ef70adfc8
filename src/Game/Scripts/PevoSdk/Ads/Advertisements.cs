using Engine.Core;

namespace PevoSdk;

/// <summary>
/// The SDK's wrapper around the ad mediation SDK: registration, static state, identifiers and
/// the start of the mediation SDK. The formats live in the other parts of this class.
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
    private static Engine.Sequences.Sequence? bannerLoader;
    private static Action? interstitialCallback;
    private static Action? OnRewardAddFinished;
    private static Action? OnOpenRewardAd;
    private static Advertisements? instance;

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

    // filled in by the SDK start work
    public void InitializeAds()
    {
        if (World.Preferences.GetInt(GDPR_CONSENT, 0) == 1)
        {
            InitializeInterstitialAds();
            InitializeBannerAds();
        }
        InitializeRewardedAds();
        lastAdShowTime = Clock.Wall.Now;
    }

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
    }
}
