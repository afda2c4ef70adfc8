/*
 * Asks the mediation SDK for a rewarded ad and turns its events into the caller's open and finish
 * actions. Reward keeps both actions in static fields, which the displayed event and
 * RewardCallBack read later. Once the ad is hidden, RewardAsync waits, reads isRewardAvailable and
 * hands the result to RewardCallBack, which also lets the game run again. When no mediation ad is
 * ready, the request goes to PevoAds if the configuration allows it.
 */
using Engine.Core;
using Engine.Sequences;
using Platform.Mediation;

namespace PevoSdk;

// Rewarded ads: the reward action runs only for an ad that reported its reward, or for a
// cross-promotion card watched to its end.
public partial class Advertisements
{
    public static void Reward(Action? onFinishCallback) => Reward(null, onFinishCallback);

    public static void Reward(Action? onOpenCallback, Action? onFinishCallback)
    {
        // The actions of an earlier request are dropped first, so the ad shown now cannot run
        // them.
        OnOpenRewardAd = null;
        OnRewardAddFinished = null;
        if (ShowRewardedAd())
        {
            OnOpenRewardAd = onOpenCallback;
            OnRewardAddFinished = onFinishCallback;
            return;
        }
        // Without a live core, or with usePevoAds off, the request ends here and neither action
        // runs, so a caller must not wait for the finish action as a sign that the request is
        // over.
        var core = PevoCore.instance.LiveOrNone();
        if (core is null) return;
        if (core.World.Network.IsReachable) Analytics.LogFirebaseEvent("rw_unavailable");
        if (core.GetConfigData()?.usePevoAds == true) PevoAds.ShowRewarded(onOpenCallback, onFinishCallback);
    }

    public static bool IsRewardedAdReady() => Mediation?.IsRewardedAdReady(RewardedAdUnitId ?? "") ?? false;

    private static bool ShowRewardedAd()
    {
        if (!IsRewardedAdReady()) return false;
        Mediation!.ShowRewardedAd(RewardedAdUnitId ?? "");
        return true;
    }

    private static void LoadRewardedAd() => Mediation?.LoadRewardedAd(RewardedAdUnitId ?? "");

    // called once by InitializeAds: subscribes this format's handlers and loads its first ad
    private void InitializeRewardedAds()
    {
        var events = Mediation?.RewardedEvents;
        if (events is not null)
        {
            events.Loaded += OnRewardedAdLoadedEvent;
            events.LoadFailed += OnRewardedAdLoadFailedEvent;
            events.DisplayFailed += OnRewardedAdDisplayFailedEvent;
            events.Displayed += OnRewardedAdDisplayedEvent;
            events.Clicked += OnRewardedAdClickedEvent;
            events.Hidden += OnRewardedAdHiddenEvent;
            events.RewardReceived += OnRewardedAdReceivedRewardEvent;
            events.RevenuePaid += OnRewardedAdRevenuePaidEvent;
        }
        LoadRewardedAd();
    }

    private IEnumerator<Wait> RewardAsync()
    {
        // real time: the game stands still behind the overlay, and a reward reported within this second still counts
        yield return Wait.RealSeconds(1);
        if (isRewardAvailable)
        {
            // A rewarded view moves the time anchor that paces interstitials; a skipped or failed
            // ad leaves it alone.
            lastAdShowTime = Clock.Wall.Now;
            RewardCallBack(RewardAdResult.Reward);
        }
        else RewardCallBack(RewardAdResult.Skipped);
    }

    /// <summary>
    /// Skipped and Failed run no action, but they still set the time scale back to 1 and hide the
    /// panel.
    /// </summary>
    private void RewardCallBack(RewardAdResult rewardResult)
    {
        if (rewardResult == RewardAdResult.Reward) OnRewardAddFinished?.Invoke();
        StopGame(false);
        PevoCore.instance.LiveOrNone()?.GetAdPanel()?.HidePanel();
    }

    private void LoadRewardWithDelay(float delay)
    {
        if (this.IsLive()) StartSequence(DelayedReward(delay));
    }

    private IEnumerator<Wait> DelayedReward(float delay)
    {
        yield return Wait.RealSeconds(delay);
        LoadRewardedAd();
    }

    private void OnRewardedAdLoadedEvent(string adUnitId, AdInfo adInfo) { }

    /// <summary>
    /// A retry that fails raises this event again, so loading is tried again three real seconds
    /// after a failure while the component is live.
    /// </summary>
    private void OnRewardedAdLoadFailedEvent(string adUnitId, AdError error) => LoadRewardWithDelay(3);

    private void OnRewardedAdDisplayFailedEvent(string adUnitId, AdError error, AdInfo adInfo)
    {
        RewardCallBack(RewardAdResult.Failed);
        LoadRewardedAd();
    }

    private void OnRewardedAdDisplayedEvent(string adUnitId, AdInfo adInfo)
    {
        OnOpenRewardAd?.Invoke();
        Analytics.LogFirebaseEvent("rw_impression");
        Analytics.LogAdjustEvent("rw_impression");
        EventTracker.LogEvent("rw_impression", "");
        // Clears the mark left by the previous ad, whose reward would otherwise count for this one
        // even if it is skipped.
        isRewardAvailable = false;
        StopGame(true);
    }

    private void OnRewardedAdClickedEvent(string adUnitId, AdInfo adInfo) { }

    private void OnRewardedAdHiddenEvent(string adUnitId, AdInfo adInfo)
    {
        // The panel covers the game while RewardAsync waits, and RewardCallBack takes it down.
        PevoCore.instance.LiveOrNone()?.GetAdPanel()?.ShowPanel();
        StartSequence(RewardAsync());
        LoadRewardedAd();
    }

    private void OnRewardedAdReceivedRewardEvent(string adUnitId, AdReward reward, AdInfo adInfo) => isRewardAvailable = true;

    private void OnRewardedAdRevenuePaidEvent(string adUnitId, AdInfo adInfo) =>
        EventTracker.LogRevenueEvent(adInfo.NetworkName, "rewarded", FormatRevenue(adInfo.Revenue));
}
