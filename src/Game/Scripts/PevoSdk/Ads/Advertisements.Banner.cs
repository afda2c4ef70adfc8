using Engine.Core;
using Engine.Sequences;
using Platform.Mediation;

namespace PevoSdk;

// The bottom banner. ShowBanner may be called at any time: the banner appears once it has loaded,
// and without recorded consent it is never created, so it never appears.
public partial class Advertisements
{
    public static void ShowBanner()
    {
        if (bannerLoader is not null) return;
        var owner = instance.LiveOrNone();
        if (owner is null) return;
        bannerLoader = owner.StartSequence(LoadBanner());
    }

    public static void HideBanner()
    {
        if (bannerLoader is not null)
        {
            instance.LiveOrNone()?.StopSequence(bannerLoader);
            bannerLoader = null;
        }
        isBannerActive = false;
        Mediation?.HideBanner(BannerAdUnitId ?? "");
    }

    private static IEnumerator<Wait> LoadBanner()
    {
        yield return Wait.Until(static () => bannerLoaded);
        isBannerActive = true;
        Mediation?.ShowBanner(BannerAdUnitId ?? "");
    }

    // called once by InitializeAds: subscribes this format's handlers and loads its first ad
    private void InitializeBannerAds()
    {
        var mediation = Mediation;
        if (mediation is null) return;
        mediation.BannerEvents.Loaded += OnBannerAdLoadedEvent;
        mediation.BannerEvents.LoadFailed += OnBannerAdLoadFailedEvent;
        mediation.BannerEvents.RevenuePaid += OnBannerAdRevenuePaidEvent;
        mediation.CreateBanner(BannerAdUnitId ?? "", BannerPosition.BottomCentre);
        mediation.SetBannerBackgroundColour(BannerAdUnitId ?? "", Colour.White);
    }

    private void OnBannerAdLoadedEvent(string adUnitId, AdInfo adInfo) => bannerLoaded = true;

    // the mediation SDK keeps refreshing the banner; a later load shows it
    private void OnBannerAdLoadFailedEvent(string adUnitId, AdError error) { }

    private void OnBannerAdRevenuePaidEvent(string adUnitId, AdInfo adInfo) =>
        EventTracker.LogRevenueEvent(adInfo.NetworkName, "banner", FormatRevenue(adInfo.Revenue));
}
