using Engine.Core;

namespace Platform.Mediation;

/// <summary>
/// The ad mediation SDK as the SDK code sees it: a key, one initialisation answered once through
/// <see cref="Initialized"/>, the user's consent flag, three ad formats and its own debugger screen.
/// Every event arrives on the main thread, inside the frame loop.
/// </summary>
public interface IAdMediation
{
    /// <summary>Raised once, some time after <see cref="Initialize"/>.</summary>
    event Action<MediationConfiguration>? Initialized;

    void SetSdkKey(string sdkKey);

    /// <summary>Starts the initialisation, without a list of ad units.</summary>
    void Initialize();

    bool IsInitialized { get; }

    void SetHasUserConsent(bool hasUserConsent);

    bool HasUserConsent { get; }

    /// <summary>Opens the SDK's own full-screen mediation-debugger screen.</summary>
    void ShowMediationDebugger();

    AdUnitEvents InterstitialEvents { get; }

    void LoadInterstitial(string adUnitId);

    bool IsInterstitialReady(string adUnitId);

    void ShowInterstitial(string adUnitId);

    RewardedAdUnitEvents RewardedEvents { get; }

    void LoadRewardedAd(string adUnitId);

    bool IsRewardedAdReady(string adUnitId);

    void ShowRewardedAd(string adUnitId);

    /// <summary>The banner's events: loaded, load failed, clicked and revenue paid.</summary>
    AdUnitEvents BannerEvents { get; }

    /// <summary>Creates the banner, hidden, and starts loading it; it reloads by itself while it exists.</summary>
    void CreateBanner(string adUnitId, BannerPosition position);

    void SetBannerBackgroundColour(string adUnitId, Colour colour);

    void ShowBanner(string adUnitId);

    void HideBanner(string adUnitId);
}
