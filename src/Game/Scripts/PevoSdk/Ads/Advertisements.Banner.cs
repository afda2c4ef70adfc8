namespace PevoSdk;

// The bottom banner. Not built yet: nothing is shown.
public partial class Advertisements
{
    public static void ShowBanner() { }

    public static void HideBanner() { }

    // called once by InitializeAds: subscribes this format's handlers and loads its first ad
    private void InitializeBannerAds() { }
}
