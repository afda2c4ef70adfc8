using System.Globalization;
using Engine.Core;

namespace PevoSdk;

// The fan-out of game events. Without a live core every operation does nothing, so the game scene
// runs on its own; the remote configuration is never ready yet, so events for the analytics
// service are dropped with their console line.
public static partial class Analytics
{
    public static void LogEvent(string _message) => LogFirebaseEvent(_message);

    public static void LogFirebaseEvent(string _message)
    {
        var core = PevoCore.instance.LiveOrNone();
        if (core is null) return;
        core.Console.Info("Firebase is not ready. Message: " + _message);
    }

    public static void LogLevelStartWithIndex(int _level) => LogLevel(_level, "_started");

    public static void LogLevelFailedEventWithIndex(int _level) => LogLevel(_level, "_failed");

    public static void LogLevelCompletedWithIndex(int _level) => LogLevel(_level, "_completed");

    private static void LogLevel(int _level, string suffix)
    {
        if (!SdkLifecycle.IsCoreLive) return;
        // levels from 100 on have no per-level events
        if (_level >= 100) return;
        LogFirebaseEvent("level_" + _level.ToString("D2", CultureInfo.InvariantCulture) + suffix);
    }

    public static void LogAdjustEvent(string key) { _ = key; }

    public static void LogAdjustEvent(PevoAdjustEnums key) => LogAdjustEvent(key.ToString());

    public static void LogAdjustRevenueEvent(string key, double amount, string currencyCode, string transactionID) { }

    public static void FacebookInit() { }
}
