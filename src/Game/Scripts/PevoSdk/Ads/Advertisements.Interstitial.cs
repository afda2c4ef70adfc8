namespace PevoSdk;

// Interstitials paced by the remote interval. Not built yet: no interstitial is ever shown.
public partial class Advertisements
{
    /// <summary>True when an ad was shown.</summary>
    public static bool ShowInterstitial(bool noAdsPurchased)
    {
        _ = noAdsPurchased;
        return false;
    }

    public static bool ShowInterstitialWithCallback(Action? action, bool noAdsPurchased)
    {
        _ = noAdsPurchased;
        action?.Invoke();
        return false;
    }

    public static bool ShowInterstitialRaw(Action? action, bool noAdsPurchased)
    {
        _ = noAdsPurchased;
        action?.Invoke();
        return false;
    }

    // called once by InitializeAds: subscribes this format's handlers and loads its first ad
    private void InitializeInterstitialAds() { }
}
