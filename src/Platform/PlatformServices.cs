using Engine.Core;
using Platform.Attribution;
using Platform.Common;
using Platform.GameAnalytics;
using Platform.Mediation;
using Platform.RemoteConfig;
using Platform.Review;
using Platform.Settings;
using Platform.Social;

namespace Platform;

/// <summary>
/// Puts the stand-ins for the outside SDKs into a world, each as a service under its interface and
/// under its own type (for the screens that draw it and for tests). The program does this once
/// where it sets up the world; a test that wants other behaviour registers its own.
/// </summary>
public static class PlatformServices
{
    public const string DefaultServerUrl = "http://127.0.0.1:5080";

    /// <param name="serverUrl">The stand-in server; none: the default address, and no traffic is sent to its dashboard.</param>
    /// <remarks>A second call leaves the world's stand-ins as the first call made them.</remarks>
    public static void Register(World world, PlatformSettings settings, string? serverUrl)
    {
        // a second set would answer beside the first one and draw its screens twice
        if (world.GetService<AdMediationStandIn>() is not null) return;
        PlatformScheduler.Of(world);
        PlatformUplink? uplink = null;
        if (serverUrl is not null && settings.Uplink)
        {
            uplink = new PlatformUplink(world, serverUrl, () => world.App.DeviceId, world.App.PackageId);
            world.SetService(uplink);
            world.AddSystem(uplink);
        }
        var server = serverUrl ?? DefaultServerUrl;

        var mediation = new AdMediationStandIn(world, settings);
        world.SetService(mediation);
        world.SetService<IAdMediation>(mediation);
        AdMediationScreen.Attach(world, mediation);

        var remote = new RemoteConfigStandIn(world, settings, server, uplink);
        world.SetService(remote);
        world.SetService<IRemoteConfigService>(remote);

        var attribution = new AttributionStandIn(world, settings, uplink);
        world.SetService(attribution);
        world.SetService<IAttribution>(attribution);

        var gameAnalytics = new GameAnalyticsStandIn(world, uplink);
        world.SetService(gameAnalytics);
        world.SetService<IGameAnalytics>(gameAnalytics);

        var social = new SocialPlatformStandIn(world, settings, uplink);
        world.SetService(social);
        world.SetService<ISocialPlatform>(social);
        SocialPlatformScreen.Attach(world, social);

        var review = new StoreReviewStandIn(world, settings, uplink);
        world.SetService(review);
        world.SetService<IStoreReview>(review);
        RatingSheet.Attach(world, review);
    }
}
