using System.Globalization;
using Engine.Core;

namespace PevoSdk;

/// <summary>
/// Fan-out of game events to the analytics services. Without a live <see cref="PevoCore"/> every
/// operation does nothing, so the game scene runs on its own. No remote configuration is bound
/// in this build, so it is never ready and events for the analytics service are dropped with
/// their console line.
/// </summary>
public static class Analytics
{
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
        if (!PevoCore.instance.IsLive()) return;
        // levels from 100 on have no per-level events
        if (_level >= 100) return;
        LogFirebaseEvent("level_" + _level.ToString("D2", CultureInfo.InvariantCulture) + suffix);
    }
}
