using Engine.Core;
using Platform.Attribution;
using Platform.GameAnalytics;
using Platform.Mediation;
using Platform.RemoteConfig;
using Platform.Review;
using Platform.Settings;
using Platform.Social;

namespace PlatformShowcase;

/// <summary>One showcase: the stand-ins' settings, what happens at which frame, and the frame of the screenshot.</summary>
internal sealed record Showcase(PlatformSettings Settings, IReadOnlyList<(long Frame, Action<World> Act)> Steps, long ShotFrame)
{
    /// <summary>
    /// Must stay above Scenes, because static fields are initialised in textual order and the table
    /// reads this one. The step frames rely on these short waits: at 1/60 s a frame, 0.1 s is 6
    /// frames and 0.2 s is 12, so a start at 200 is ready by about 206, a load at 215 by about 227,
    /// and the show at 240 finds its ad.
    /// </summary>
    private static readonly PlatformSettings Quick = new()
    {
        MediationInitSeconds = 0.1,
        MediationLoadSeconds = 0.2,
        MediationCloseAfterSeconds = 3,
        MediationRewardSeconds = 5,
        ReviewSeconds = 0.1,
        SocialInitSeconds = 0.1,
    };

    /// <summary>
    /// Level 1 with Complete logs "level_01_completed" and sends the progression event for
    /// "level_01". A status other than Start and Complete gets the "_failed" suffix.
    /// </summary>
    private static void Level(World w, int level, ProgressionStatus status)
    {
        var name = "level_" + level.ToString("D2", System.Globalization.CultureInfo.InvariantCulture);
        var suffix = status switch { ProgressionStatus.Start => "_started", ProgressionStatus.Complete => "_completed", _ => "_failed" };
        w.RequireService<IRemoteConfigService>().LogEvent(name + suffix);
        w.RequireService<IGameAnalytics>().SendProgressionEvent(status, name);
        // Only a completed level is reported for attribution; starts and failures reach just the
        // other two services.
        if (status == ProgressionStatus.Complete) w.RequireService<IAttribution>().TrackEvent(new AttributionEvent("lvl-tok"));
    }

    private static AdMediationStandIn Ads(World w) => w.RequireService<AdMediationStandIn>();

    private static void Start(World w)
    {
        Ads(w).SetSdkKey("demo-sdk-key-7f3a");
        Ads(w).Initialize();
    }

    /// <summary>
    /// The keys are the SCENE argument, matched case-sensitively. The last value of an entry is its
    /// screenshot frame, and the run is capped at one frame more, so steps belong before it.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Showcase> Scenes = new Dictionary<string, Showcase>
    {
        ["interstitial"] = new(Quick, [
            (200, Start),
            (215, w => Ads(w).LoadInterstitial("inter-demo")),
            (240, w => Ads(w).ShowInterstitial("inter-demo")),
        ], 300),
        ["rewarded"] = new(Quick, [
            (200, Start),
            (215, w => Ads(w).LoadRewardedAd("rewarded-demo")),
            (240, w => Ads(w).ShowRewardedAd("rewarded-demo")),
        ], 360),
        ["banner"] = new(Quick, [
            (100, Start),
            (110, w =>
            {
                Ads(w).CreateBanner("banner-demo", BannerPosition.BottomCentre);
                Ads(w).SetBannerBackgroundColour("banner-demo", new Colour(1, 1, 1, 1));
                Ads(w).ShowBanner("banner-demo");
            }),
        ], 300),
        ["debugger"] = new(Quick with { MediationFillRewarded = 0 }, [
            (20, Start),
            (30, w =>
            {
                // The interstitial shown at frame 60 is closed at 260, so that it does not cover
                // the debugger opened at 270 and captured at 300.
                Ads(w).SetHasUserConsent(true);
                Ads(w).LoadInterstitial("inter-demo");
                Ads(w).LoadRewardedAd("rewarded-demo");
                Ads(w).CreateBanner("banner-demo", BannerPosition.BottomCentre);
                Ads(w).SetBannerBackgroundColour("banner-demo", new Colour(1, 1, 1, 1));
                Ads(w).ShowBanner("banner-demo");
            }),
            (60, w => Ads(w).ShowInterstitial("inter-demo")),
            (260, w => Ads(w).CloseAd()),
            (270, w => Ads(w).ShowMediationDebugger()),
        ], 300),
        ["rating"] = new(Quick, [
            (200, w =>
            {
                // The request can take several frames, so a helper object holds it and launches
                // the flow once it is done.
                var review = w.RequireService<StoreReviewStandIn>();
                var request = review.RequestReviewFlow();
                var sequence = w.CreateObject("ReviewFlow");
                sequence.Add(new LaunchWhenDone { review = review, request = request });
            }),
        ], 300),
        // what the SDK sends to the outside SDKs during two levels; run it with --server to see it on the dashboard
        ["traffic"] = new(Quick, [
            (10, w =>
            {
                // The services are started here, ten frames ahead of the first level event at
                // frame 20.
                var attribution = w.RequireService<IAttribution>();
                attribution.Start(new AttributionConfig("sugar-app-token", AttributionEnvironment.Production, false) { LogLevel = AttributionLogLevel.Suppress });
                w.RequireService<IGameAnalytics>().Initialize();
                w.RequireService<IRemoteConfigService>().SetAnalyticsCollectionEnabled(true);
            }),
            (20, w => Level(w, 1, ProgressionStatus.Start)),
            (60, w => Level(w, 1, ProgressionStatus.Complete)),
            (70, w =>
            {
                w.RequireService<IRemoteConfigService>().LogEvent("inter_impression");
                w.RequireService<IAttribution>().TrackEvent(new AttributionEvent("inter-tok"));
                var purchase = new AttributionEvent("purchase-tok") { TransactionId = "GPA.3312-0042" };
                // The reported revenue is 1.99 * 0.7 = 1.393 EUR, not the full 1.99.
                purchase.SetRevenue(1.99 * 0.7, "EUR");
                w.RequireService<IAttribution>().TrackEvent(purchase);
                w.RequireService<IGameAnalytics>().SendDesignEvent("skip_level_pressed");
            }),
            (80, w => Level(w, 2, ProgressionStatus.Start)),
            (120, w => Level(w, 2, ProgressionStatus.Fail)),
            (130, w => w.RequireService<IStoreReview>().RequestReviewFlow()),
        ], 400),
        ["social"] = new(Quick, [
            (200, w => w.RequireService<SocialPlatformStandIn>().Init(() => { }, shown => w.Clock.Scale = shown ? 1 : 0)),
            (230, w => w.RequireService<SocialPlatformStandIn>().HideGame()),
        ], 260),
    };
}

/// <summary>Launches the review flow once the request is done, as the SDK's two-step flow does.</summary>
internal sealed class LaunchWhenDone : Component
{
    public StoreReviewStandIn? review;
    public ReviewOperation<ReviewInfo>? request;
    private bool launched;

    protected override void OnFrame()
    {
        if (launched || request is not { IsDone: true } done) return;
        // Set before the error check, so a failed request is dropped rather than looked at again
        // each frame.
        launched = true;
        if (done.Error == ReviewErrorCode.NoError && done.Result is { } info) review!.LaunchReviewFlow(info);
    }
}

/// <summary>Runs the showcase's steps at their frames.</summary>
internal sealed class Driver : Component
{
    public IReadOnlyList<(long Frame, Action<World> Act)> steps = [];

    protected override void OnFrame()
    {
        // The match is exact: a step whose frame has already passed when this component starts is
        // never caught up. Steps sharing a frame run in list order.
        foreach (var (frame, act) in steps)
            if (frame == World.Frame) act(World);
    }
}
