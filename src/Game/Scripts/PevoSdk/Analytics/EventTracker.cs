using Engine.Core;

namespace PevoSdk;

/// <summary>The maker's own event tracker. Not built yet: it is never enabled, so records are ignored.</summary>
public class EventTracker : Component
{
    public static EventTracker? instance;
    public static bool isEnabled;

    protected override void OnCreated() => instance = this;

    public static void Initialize() { }

    public static void LogEvent(string key, string value)
    {
        if (string.IsNullOrEmpty(key) || !isEnabled) return;
    }

    public static void LogRevenueEvent(string networkName, string placement, string revenue)
    {
        if (string.IsNullOrEmpty(networkName) || string.IsNullOrEmpty(placement) || string.IsNullOrEmpty(revenue) || !isEnabled) return;
    }

    [SdkStateReset]
    internal static void ResetState()
    {
        instance = null;
        isEnabled = false;
    }
}
