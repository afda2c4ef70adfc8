using System.Globalization;
using Engine.Core;
using Engine.Sequences;
using Platform.Mediation;

namespace PevoSdk;

// Interstitials between levels, paced by the remote interval from the last full-screen ad.
public partial class Advertisements
{
    /// <summary>True when an ad (or a cross-promotion card) was shown.</summary>
    public static bool ShowInterstitial(bool noAdsPurchased)
    {
        var world = SdkWorld;
        if (world is null) return false;
        if (!CheckCanShowAd(world.Clock.Wall.Now)) return false;
        if (noAdsPurchased) return false;
        if (IsMediationInterstitialReady())
        {
            lastAdShowTime = world.Clock.Wall.Now;
            Mediation!.ShowInterstitial(InterstitialAdUnitId ?? "");
            return true;
        }
        if (!SdkLifecycle.IsCoreLive) return false;
        if (world.Network.IsReachable) Analytics.LogFirebaseEvent("inter_unavailable");
        if (UsePevoAds && PevoAds.ShowInterstitial())
        {
            lastAdShowTime = world.Clock.Wall.Now;
            return true;
        }
        return false;
    }

    /// <summary>A paced request whose action runs exactly once, when the ad or card is over or at once when none is shown.</summary>
    public static bool ShowInterstitialWithCallback(Action? action, bool noAdsPurchased) =>
        ShowInterstitialWithCallback(action, noAdsPurchased, paced: true);

    /// <summary>As <see cref="ShowInterstitialWithCallback(Action?, bool)"/> without the pacing.</summary>
    public static bool ShowInterstitialRaw(Action? action, bool noAdsPurchased) =>
        ShowInterstitialWithCallback(action, noAdsPurchased, paced: false);

    private static bool ShowInterstitialWithCallback(Action? action, bool noAdsPurchased, bool paced)
    {
        interstitialCallback = null;
        var world = SdkWorld;
        var allowed = world is not null && (!paced || CheckCanShowAd(world.Clock.Wall.Now)) && !noAdsPurchased;
        if (!allowed)
        {
            action?.Invoke();
            return false;
        }
        if (IsMediationInterstitialReady())
        {
            if (paced) lastAdShowTime = world!.Clock.Wall.Now;
            Mediation!.ShowInterstitial(InterstitialAdUnitId ?? "");
            interstitialCallback = action;
            return true;
        }
        if (world!.Network.IsReachable) Analytics.LogFirebaseEvent("inter_unavailable");
        if (SdkLifecycle.IsCoreLive && UsePevoAds)
        {
            // the card takes the action as its close action, or runs it at once when it has no card
            if (!PevoAds.ShowInterstitial(null, action)) return false;
            if (paced) lastAdShowTime = world.Clock.Wall.Now;
            return true;
        }
        action?.Invoke();
        return false;
    }

    public bool IsInterstitialReady() => IsMediationInterstitialReady();

    private static bool IsMediationInterstitialReady() =>
        Mediation?.IsInterstitialReady(InterstitialAdUnitId ?? "") ?? false;

    // called once by InitializeAds: subscribes this format's handlers and loads its first ad
    private void InitializeInterstitialAds()
    {
        var events = Mediation?.InterstitialEvents;
        if (events is not null)
        {
            events.Loaded += OnInterstitialLoadedEvent;
            events.LoadFailed += OnInterstitialLoadFailedEvent;
            events.DisplayFailed += OnInterstitialDisplayFailedEvent;
            events.Hidden += OnInterstitialHiddenEvent;
            events.Clicked += OnInterstitialClickedEvent;
            events.Displayed += OnInterstitialDisplayedEvent;
            events.RevenuePaid += OnInterstitialRevenuePaidEvent;
        }
        LoadInterstitial();
    }

    private static void LoadInterstitial() => Mediation?.LoadInterstitial(InterstitialAdUnitId ?? "");

    private void LoadInterstitialWithDelay(float delay)
    {
        if (this.IsLive()) StartSequence(DelayedInterstitial(delay));
    }

    private IEnumerator<Wait> DelayedInterstitial(float delay)
    {
        // real time: a failed load is retried also while an ad or the game's pause holds time still
        yield return Wait.RealSeconds(delay);
        LoadInterstitial();
    }

    /// <summary>The pacing interval when nothing else is known, and when the configured one is unusable.</summary>
    internal const int DefaultAdsInterval = 25;

    private static bool CheckCanShowAd(DateTime checkTime) =>
        GetDifferencesBetweenLastAdShownTimeInSecondsFrom(checkTime) >= AdsInterval();

    /// <summary>
    /// The pacing interval from the remote configuration. A value that is not a whole number of seconds
    /// ("abc", "2.5") or is negative would read as 0 or less and put an interstitial after every level,
    /// so it counts as absent: the default, with one warning for each such value.
    /// </summary>
    private static int AdsInterval()
    {
        var text = Analytics.GetRemoteStringValue(PevoCore.ads_interval, "");
        if (text.Length == 0) return DefaultAdsInterval;
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var seconds)) return seconds;
        if (!string.Equals(warnedAdsInterval, text, StringComparison.Ordinal))
        {
            warnedAdsInterval = text;
            SdkWorld?.Console.Warning($"Remote value \"{PevoCore.ads_interval}\" is \"{Engine.Diagnostics.Echo.Short(text)}\", not a whole number of seconds: interstitials are paced by the default {DefaultAdsInterval} s.");
        }
        return DefaultAdsInterval;
    }

    private static int GetDifferencesBetweenLastAdShownTimeInSecondsFrom(DateTime checkTime)
    {
        var seconds = (float)(checkTime - lastAdShowTime).TotalSeconds;
        var rounded = MathF.Round(seconds, MidpointRounding.ToEven);
        // the minimum date of an anchor never stamped lies far beyond the 32-bit range: that passes
        if (rounded >= 2147483648f) return int.MaxValue;
        if (rounded < -2147483648f) return int.MinValue;
        return (int)rounded;
    }

    private static void StopGame(bool stop)
    {
        var world = SdkWorld;
        if (world is not null) world.Clock.Scale = stop ? 0f : 1f;
    }

    private void OnInterstitialLoadedEvent(string adUnitId, AdInfo adInfo) { }

    private void OnInterstitialLoadFailedEvent(string adUnitId, AdError error)
    {
        RunInterstitialCallback();
        LoadInterstitialWithDelay(3);
    }

    private void OnInterstitialDisplayFailedEvent(string adUnitId, AdError error, AdInfo adInfo)
    {
        lastAdShowTime = Clock.Wall.Now;
        // the caller's flow goes on also when the ad never appeared
        RunInterstitialCallback();
        StopGame(false);
        LoadInterstitial();
    }

    private void OnInterstitialHiddenEvent(string adUnitId, AdInfo adInfo)
    {
        lastAdShowTime = Clock.Wall.Now;
        RunInterstitialCallback();
        StopGame(false);
        LoadInterstitial();
    }

    // dropped before it runs, so a later failed load cannot run it a second time
    private static void RunInterstitialCallback()
    {
        var action = interstitialCallback;
        interstitialCallback = null;
        action?.Invoke();
    }

    private void OnInterstitialClickedEvent(string adUnitId, AdInfo adInfo) { }

    private void OnInterstitialDisplayedEvent(string adUnitId, AdInfo adInfo)
    {
        Analytics.LogFirebaseEvent("inter_impression");
        Analytics.LogAdjustEvent("inter_impression");
        EventTracker.LogEvent("inter_impression", "");
        StopGame(true);
    }

    private void OnInterstitialRevenuePaidEvent(string adUnitId, AdInfo adInfo) =>
        EventTracker.LogRevenueEvent(adInfo.NetworkName, "interstitial", FormatRevenue(adInfo.Revenue));

    /// <summary>The revenue as the tracker records it: "N15" in the device's own culture.</summary>
    private static string FormatRevenue(double revenue) => revenue.ToString("N15", CultureInfo.CurrentCulture);

    // the format parts reach the run through the registered component, or the core when it is alone
    private static World? SdkWorld => instance.LiveOrNone()?.World ?? PevoCore.instance.LiveOrNone()?.World;

    /// <summary>The world of the registered SDK components, for the outside SDKs reached without a live core.</summary>
    internal static World? RegisteredWorld => SdkWorld;

    private static IAdMediation? Mediation => SdkWorld?.GetService<IAdMediation>();

    private static bool UsePevoAds => PevoCore.instance.LiveOrNone()?.GetConfigData()?.usePevoAds == true;
}
