using Engine.Core;

namespace PevoSdk;

/// <summary>
/// The SDK test scene's component: each public operation is the target of one button, and
/// exercises one ad, analytics or tracker call. <see cref="rewardCallbackTest"/> lights up when a
/// rewarded ad of either kind calls back.
/// </summary>
public class Example : Component
{
    public SceneObject? rewardCallbackTest;

    // the scene opens after the start-up, which has asked for the banner
    private bool show_banner;

    internal bool ShowsBanner => show_banner;

    protected override void OnFirstFrame()
    {
        rewardCallbackTest?.Active = false;
        show_banner = true;
    }

    public void InsterstitialClick() => Advertisements.ShowInterstitial(false);

    public void RewardClick() => Advertisements.Reward(RewardCallback);

    public void RewardCallback() => rewardCallbackTest?.Active = true;

    public void BannerCick()
    {
        if (show_banner) Advertisements.HideBanner();
        else Advertisements.ShowBanner();
        show_banner = !show_banner;
    }

    public void WinClick()
    {
        Analytics.LogFirebaseEvent("lvl_completed");
        EventTracker.LogRevenueEvent("MediationName", "Test Placement", "0.0000013");
    }

    public void ShowPevoInterstitial() => PevoAds.ShowInterstitial();

    public void ShowPevoReward() => PevoAds.ShowRewarded(null, RewardCallback);
}
