using Engine.Core;
using Engine.Hosting;
using Engine.UI;
using Platform.Attribution;
using Platform.GameAnalytics;
using Platform.Mediation;
using Platform.RemoteConfig;
using Platform.Review;
using Platform.Settings;
using Platform.Social;

namespace Platform.Tests;

/// <summary>A world with every stand-in registered, and a headless host that steps it.</summary>
internal sealed class StandIns : IDisposable
{
    public StandIns(PlatformSettings? settings = null, string? serverUrl = null, int seed = 7)
    {
        World = new World { Random = new Engine.Randomness.Rng(seed) };
        Engine.UI.UiSetup.RegisterEvents(World);
        PlatformServices.Register(World, settings ?? new PlatformSettings(), serverUrl);
        Host = new HeadlessHost(World);
    }

    public World World { get; }

    public HeadlessHost Host { get; }

    public AdMediationStandIn Mediation => World.RequireService<AdMediationStandIn>();

    public RemoteConfigStandIn Remote => World.RequireService<RemoteConfigStandIn>();

    public AttributionStandIn Attribution => World.RequireService<AttributionStandIn>();

    public GameAnalyticsStandIn GameAnalytics => World.RequireService<GameAnalyticsStandIn>();

    public SocialPlatformStandIn Social => World.RequireService<SocialPlatformStandIn>();

    public StoreReviewStandIn Review => World.RequireService<StoreReviewStandIn>();

    /// <summary>Runs frames until the mediation SDK has answered its initialisation.</summary>
    public void InitialiseMediation()
    {
        Mediation.Initialize();
        Assert.True(Host.Until(() => Mediation.IsInitialized, 600));
    }

    /// <summary>A finger taps the middle of <paramref name="obj"/>'s rectangle: down one frame, up the next.</summary>
    public void Tap(SceneObject obj)
    {
        var rect = obj.Rect().ScreenRect;
        var x = rect.X + rect.Width / 2;
        var y = rect.Y + rect.Height / 2;
        Host.PressPointer(x, y);
        Host.Frame();
        Host.ReleasePointer(x, y);
        Host.Frame();
    }

    public void Dispose() => World.Dispose();
}
