namespace PevoSdk;

// Rewarded ads. Not built yet: with no ad to show, neither action runs, so nothing is granted
// for an ad that was not watched.
public partial class Advertisements
{
    public static void Reward(Action? onFinishCallback) => Reward(null, onFinishCallback);

    public static void Reward(Action? onOpenCallback, Action? onFinishCallback)
    {
        _ = onOpenCallback;
        _ = onFinishCallback;
    }

    public static bool IsRewardedAdReady() => false;

    // called once by InitializeAds: subscribes this format's handlers and loads its first ad
    private void InitializeRewardedAds() { }
}
