/*
 * Sends each event to several services, each skipped when the world does not have it. Event and
 * level methods work through the live PevoCore, while revenue, subscription and social methods use
 * OutsideWorld. The level methods share LogLevel, which sends a plain event and then, for lower
 * levels, one that carries the number. A completed level also sends an attribution event and
 * advances the saved counters that decide when a store review is requested.
 */
using System.Globalization;
using Engine.Core;
using Platform.Attribution;
using Platform.GameAnalytics;
using Platform.RemoteConfig;
using Platform.Social;

namespace PevoSdk;

// The fan-out of game and ad events to the analytics service, the game analytics SDK, the
// attribution SDK and the own tracker, and the review pacing on completed levels. Without a live
// core the event and level operations do nothing, so the game scene runs on its own.
public static partial class Analytics
{
    public const string LEVELS_TOTAL = "Pevo_TotalLevelsCompleted";
    /// <summary>
    /// Counts completed levels since the last review request made by CallReviewPopUp, starting at
    /// the configured start level.
    /// </summary>
    public const string LEVELS_LOOP = "Pevo_LoopLevelsCompleted";

    public static void LogEvent(string _message)
    {
        var core = PevoCore.instance.LiveOrNone();
        if (core is null) return;
        LogFirebaseEvent(_message);
        EventTracker.LogEvent(_message, "");
        core.World.GetService<IGameAnalytics>()?.SendDesignEvent(_message);
    }

    public static void LogFirebaseEvent(string _message)
    {
        var core = PevoCore.instance.LiveOrNone();
        if (core is null) return;
        // Until remote data is ready the message is only written to the console; it is not queued
        // for later.
        if (isRemoteDataReady)
        {
            core.World.GetService<IRemoteConfigService>()?.LogEvent(_message);
            core.Console.Info("Message sent to Firebase. Message: " + _message);
        }
        else core.Console.Info("Firebase is not ready. Message: " + _message);
    }

    public static void LogLevelStartWithIndex(int _level) => LogLevel(_level, LogLevelStarted, "_started", ProgressionStatus.Start);

    public static void LogLevelFailedEventWithIndex(int _level) => LogLevel(_level, LogLevelFailed, "_failed", ProgressionStatus.Fail);

    public static void LogLevelCompletedWithIndex(int _level) => LogLevel(_level, LogLevelCompleted, "_completed", ProgressionStatus.Complete);

    private static void LogLevel(int _level, Action plainEvent, string suffix, ProgressionStatus status)
    {
        var core = PevoCore.instance.LiveOrNone();
        if (core is null) return;
        // Runs before the cutoff below because LogLevelCompleted also advances the review
        // counters, so levels from 100 on still count towards a review.
        plainEvent();
        // levels from 100 on send only the plain events
        if (_level >= 100) return;
        // Two digits at least: starting level 7 sends level_07_started, and level 12 sends
        // level_12_started.
        var levelName = "level_" + _level.ToString("D2", CultureInfo.InvariantCulture);
        LogFirebaseEvent(levelName + suffix);
        core.World.GetService<IGameAnalytics>()?.SendProgressionEvent(status, levelName);
        EventTracker.LogEvent(levelName + suffix, "");
    }

    private static void LogLevelStarted() => LogPlainLevelEvent("level_started");

    private static void LogLevelFailed() => LogPlainLevelEvent("level_failed");

    private static void LogLevelCompleted()
    {
        LogPlainLevelEvent("level_completed");
        LogAdjustEvent("lvl_completed");
        CallReviewPopUp();
    }

    // before readiness the plain event skips the service quietly: only the per-level name writes its line
    private static void LogPlainLevelEvent(string name)
    {
        if (isRemoteDataReady) LogFirebaseEvent(name);
        EventTracker.LogEvent(name, "");
    }

    private static void CallReviewPopUp()
    {
        var core = PevoCore.instance.LiveOrNone();
        var config = core?.GetConfigData();
        // Without configuration neither counter moves, so levels completed in that state are not
        // counted.
        if (core is null || config is null) return;
        var preferences = core.World.Preferences;
        var total = preferences.GetInt(LEVELS_TOTAL, 0) + 1;
        if (total >= config.reviewStartLevel)
        {
            // The default of -1 makes the count 0 at the start level. With a start level of 5 and
            // a loop count of 10, reviews are requested at totals 5, 15 and 25.
            var loop = preferences.GetInt(LEVELS_LOOP, -1) + 1;
            if (total == config.reviewStartLevel) core.RequestStoreReview();
            else if (loop == config.reviewLoopCount)
            {
                core.RequestStoreReview();
                loop = 0;
            }
            preferences.SetInt(LEVELS_LOOP, loop);
        }
        preferences.SetInt(LEVELS_TOTAL, total);
        preferences.Save();
    }

    public static void LogAdjustEvent(string key)
    {
        var core = PevoCore.instance.LiveOrNone();
        if (core is null) return;
        var token = "";
        var events = core.GetConfigData()?.adjustEvents;
        if (events is not null)
        {
            foreach (var entry in events)
            {
                // Keys match exactly, case included, and the first match wins over later
                // duplicates. Null entries are skipped.
                if (entry is null || !string.Equals(entry.Key, key, StringComparison.Ordinal)) continue;
                token = entry.Value ?? "";
                break;
            }
        }
        // an unconfigured key still sends, with an empty token
        core.World.GetService<IAttribution>()?.TrackEvent(new AttributionEvent(token));
    }

    /// <summary>
    /// The enum member's name is the lookup key, so renaming a member breaks its match with the
    /// configuration.
    /// </summary>
    public static void LogAdjustEvent(PevoAdjustEnums key) => LogAdjustEvent(key.ToString());

    public static void LogAdjustRevenueEvent(string key, double amount, string currencyCode, string transactionID)
    {
        var attribution = OutsideWorld?.GetService<IAttribution>();
        if (attribution is null) return;
        // The key goes to the attribution event directly here, without the configuration lookup
        // that LogAdjustEvent makes.
        var record = new AttributionEvent(key);
        // An amount of 10.00 is reported as 7.00, in the currency given.
        record.SetRevenue(amount * 0.7, currencyCode);
        record.TransactionId = transactionID;
        attribution.TrackEvent(record);
    }

    // there is no such store on this platform
    public static void LogAdjustAppleSubscriptionEvent(string price, string currency, string transactionId, string receipt) { }

    public static void LogAdjustAndroidSubscriptionEvent(string price, string currency, string productId, string transactionId,
        string signature, string purchaseToken, string purchaseTime) =>
        OutsideWorld?.GetService<IAttribution>()?.TrackStoreSubscription(
            new StoreSubscription(price, currency, productId, transactionId, signature, purchaseToken, purchaseTime));

    /// <summary>
    /// An initialized platform is activated at once; otherwise activation waits for InitCallBack,
    /// which looks up the world and service again because either may have gone by then.
    /// </summary>
    public static void FacebookInit()
    {
        var social = OutsideWorld?.GetService<ISocialPlatform>();
        if (social is null) return;
        if (social.IsInitialized) social.ActivateApp();
        else social.Init(InitCallBack, OnHideGame);
    }

    private static void InitCallBack()
    {
        var world = OutsideWorld;
        var social = world?.GetService<ISocialPlatform>();
        if (social is null) return;
        if (social.IsInitialized) social.ActivateApp();
        else world!.Console.Info("Failed to Activate App");
    }

    /// <summary>
    /// The argument is true when the game is visible, despite the method's name: hiding sets the
    /// time scale to 0 and showing sets it to 1.
    /// </summary>
    private static void OnHideGame(bool isGameShown)
    {
        var world = OutsideWorld;
        if (world is not null) world.Clock.Scale = isGameShown ? 1f : 0f;
    }

    // the revenue, subscription and social operations do not ask for a live core; they reach the
    // outside SDKs through whichever SDK component of the run is registered
    private static World? OutsideWorld => Advertisements.RegisteredWorld;
}
