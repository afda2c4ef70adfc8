using Engine.Core;
using Platform.Common;
using Platform.Settings;

namespace Platform.Social;

/// <summary>
/// The social platform SDK of a desktop run. It answers its initialisation after a short delay
/// (not initialised when the run says so) and can be made to hide and show the game, as its own
/// screens would on a phone, through <see cref="HideGame"/> and <see cref="ShowGame"/>.
/// </summary>
public sealed class SocialPlatformStandIn : ISocialPlatform
{
    public const string Version = "demo-16.0.1";

    private readonly PlatformScheduler scheduler;
    private readonly PlatformUplink? uplink;
    private Action<bool>? showHide;
    private bool initialising;

    public SocialPlatformStandIn(World world, PlatformSettings settings, PlatformUplink? uplink = null)
    {
        Settings = settings;
        this.uplink = uplink;
        scheduler = PlatformScheduler.Of(world);
        Journal = new Journal(world.Clock);
    }

    public PlatformSettings Settings { get; set; }

    SocialSettings ISocialPlatform.Settings => SocialSettings;

    public SocialSettings SocialSettings { get; set; } = SocialSettings.Default();

    public Journal Journal { get; }

    public bool IsInitialized { get; private set; }

    public string SdkVersion => Version;

    public int Activations { get; private set; }

    /// <summary>The platform's own screen covers the game.</summary>
    public bool GameHidden { get; private set; }

    public void Init(Action onInitComplete, Action<bool> onShowHideGame)
    {
        Journal.Call("Init");
        if (initialising) return;
        initialising = true;
        showHide = onShowHideGame;
        var fails = Settings.SocialInitFails;
        scheduler.After(Settings.SocialInitSeconds, () =>
        {
            IsInitialized = !fails;
            Journal.Event("InitComplete", IsInitialized);
            onInitComplete();
        });
    }

    public void ActivateApp()
    {
        Journal.Call("ActivateApp");
        if (!IsInitialized) return;
        Activations++;
        uplink?.Add("social", "activate app", "app id " + SocialSettings.AppId);
    }

    /// <summary>The platform puts its own screen over the game; the show/hide callback hears false.</summary>
    public void HideGame() => SetGameShown(false);

    /// <summary>The platform's screen goes away; the callback hears true.</summary>
    public void ShowGame() => SetGameShown(true);

    private void SetGameShown(bool shown)
    {
        if (!IsInitialized || showHide is null || GameHidden == !shown) return;
        GameHidden = !shown;
        var callback = showHide;
        scheduler.After(0, () =>
        {
            Journal.Event("ShowHideGame", shown);
            callback(shown);
        });
    }
}
