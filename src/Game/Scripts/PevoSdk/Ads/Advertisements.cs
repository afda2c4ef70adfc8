using Engine.Core;

namespace PevoSdk;

/// <summary>
/// The game's entry to full-screen ads. No ad mediation SDK is bound in this build, so no ad is
/// ever ready: requests show nothing and the reward action never runs.
/// </summary>
public class Advertisements : Component
{
    /// <summary>True when an ad was shown; nothing can be shown here, so always false.</summary>
    public static bool ShowInterstitial(bool noAdsPurchased)
    {
        _ = noAdsPurchased;
        return false;
    }

    public static void Reward(Action? onFinishCallback) => Reward(null, onFinishCallback);

    /// <summary>
    /// Asks for a rewarded ad. With no ad to show, nothing happens and neither action runs:
    /// the caller gets no signal, and no reward is granted for an ad that was not watched.
    /// </summary>
    public static void Reward(Action? onOpenCallback, Action? onFinishCallback)
    {
        _ = onOpenCallback;
        _ = onFinishCallback;
    }
}
