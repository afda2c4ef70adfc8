using Engine.Core;

namespace PevoSdk;

/// <summary>
/// The front of the maker's own cross-promotion network. Not built yet: no card is ever prepared,
/// so every show request answers false.
/// </summary>
public class PevoAds : Component
{
    public static PevoAds? instance;

    protected override void OnCreated()
    {
        if (instance.IsLive()) { Owner.Destroy(); return; }
        instance = this;
        Owner.SurviveSceneChanges();
    }

    public void Initialize() { }

    public static bool ShowInterstitial() => false;

    public static bool ShowInterstitial(Action? openCallback, Action? closeCallback)
    {
        _ = openCallback;
        closeCallback?.Invoke();
        return false;
    }

    public static bool ShowRewarded() => false;

    public static bool ShowRewarded(Action? openCallback, Action? closeCallback)
    {
        _ = openCallback;
        _ = closeCallback;
        return false;
    }

    [SdkStateReset]
    internal static void ResetState() => instance = null;
}
