using Engine.Core;

namespace PevoSdk;

/// <summary>
/// The SDK's bootstrap component and hub; game code tests <see cref="instance"/> before it calls the SDK.
/// Its startup is not built yet: the hub answers as a core that found nothing.
/// </summary>
public class PevoCore : Component
{
    public static PevoCore? instance;

    public const string ads_interval = "ads_interval";

    public ConfigData? config_data;
    public OnAdPanel? on_ad_panel;
    public Advertisements? ads;

    protected override void OnCreated()
    {
        if (!instance.IsLive()) instance = this;
        else Owner.Destroy();
        on_ad_panel = Get<OnAdPanel>();
        ads = Get<Advertisements>();
    }

    // the surviving root going away ends the SDK's run: its static state starts clean for the next
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) SdkLifecycle.ResetAll();
    }

    /// <summary>The country found by the lookup; "ZZ" when none was found.</summary>
    public string GetCountryCode() => "ZZ";

    public OnAdPanel? GetAdPanel() => on_ad_panel;

    public ConfigData? GetConfigData() => config_data;

    public void ShowGDPR() { }

    public void HasConsent() { }

    public void CloseLoadingScreen() { }

    public void RequestStoreReview() { }

    [SdkStateReset]
    internal static void ResetState() => instance = null;
}
