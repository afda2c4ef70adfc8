using Engine.Core;
using Engine.Input;
using Engine.UI;
using PevoSdk;

namespace Game.Content.Ads;

/// <summary>
/// Drives the preview scene: starts the cross-promotion service, shows the first prepared ad as
/// an interstitial, and then shows one on request: I for an interstitial, R for a rewarded card.
/// </summary>
public sealed class PromoPreview : Component
{
    public UiText? status;

    private bool shownFirst;
    private int closedCards;

    protected override void OnFirstFrame() => PevoAds.instance.LiveOrNone()?.Initialize();

    // without a core in this scene, its end is the SDK's end: the next run starts clean
    protected override void OnDestroyed()
    {
        if (!SdkLifecycle.IsCoreLive) SdkLifecycle.ResetAll();
    }

    protected override void OnFrame()
    {
        var ready = PevoAds.IsAdReady;
        if (!shownFirst && ready)
        {
            shownFirst = true;
            PevoAds.ShowInterstitial(null, () => closedCards++);
        }
        else if (Input.KeyWentDown(Key.I)) PevoAds.ShowInterstitial(null, () => closedCards++);
        else if (Input.KeyWentDown(Key.R)) PevoAds.ShowRewarded(null, () => closedCards++);
        status?.text = (ready ? "An ad is ready." : "Preparing an ad…") + $"\nCards closed: {closedCards}\n\nI: interstitial   R: rewarded";
    }
}
