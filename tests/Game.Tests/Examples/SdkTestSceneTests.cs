/*
 * Opens the SDK test scene through the SDK's own start-up and taps its buttons, checking the
 * banner, the reward marker and the revenue tracker. Each test gets a DebuggerRig from Open and
 * finds buttons by label. Ads and the tracker become ready some time after start-up, so the tests
 * wait for readiness before they tap. The promo server is shared by the whole class, but only the
 * cross-promotion test passes its address to the rig.
 */
using Engine.Core;
using Engine.Video;
using Game.Content.Scenes;
using Game.Tests.PevoSdk.Ads;
using Game.Tests.PevoSdk.Debugger;
using PevoSdk;
using Platform.Settings;

namespace Game.Tests.Examples;

/// <summary>The SDK test scene, opened by the SDK's start-up, driven through its buttons.</summary>
public sealed class SdkTestSceneTests : IClassFixture<ServerFixture>
{
    private readonly PromoServer server;

    public SdkTestSceneTests(ServerFixture fixture)
    {
        // The fixture's server outlives the single test, while this constructor runs before each
        // one, so faults set by an earlier test are cleared here.
        server = fixture.Server;
        server.Faults.ClearAll();
    }

    [Fact]
    public void The_start_up_opens_the_test_scene_when_asked_and_its_banner_button_hides_the_banner_first_then_shows_it()
    {
        using var rig = Open();
        Assert.Equal(SdkTestScene.Name, rig.World.ActiveScene.Name);
        Assert.True(rig.Host.Until(() => rig.BannerOnScreen, 600), "the start-up's banner never showed");

        // The start-up has already shown the banner, so the first tap hides it. Without the wait
        // above, the tap could come before there was a banner to hide.
        rig.Boot.Tap(Button(rig, "Banner on / off"));
        Assert.False(rig.BannerOnScreen);
        Assert.False(Advertisements.isBannerActive);
        // Another second of frames checks that the banner stays hidden and is not brought back by
        // itself.
        rig.Host.Seconds(1);
        Assert.False(rig.BannerOnScreen);

        rig.Boot.Tap(Button(rig, "Banner on / off"));
        rig.Host.Frame();
        Assert.True(rig.BannerOnScreen);
        Assert.True(Advertisements.isBannerActive);
    }

    [Fact]
    public void The_reward_marker_stays_dark_for_a_skipped_rewarded_ad_and_lights_when_one_grants_its_reward()
    {
        using var rig = Open();
        var marker = rig.World.FindFirst<Example>()!.rewardCallbackTest!;
        Assert.False(marker.ActiveSelf);
        Assert.True(rig.Host.Until(() => rig.Mediation.IsRewardedAdReady(rig.Core.GetConfigData()!.android_rw_id), 600));

        // closed before the reward (the run lets the close button come after 1 s): skipped, no callback
        rig.Boot.Tap(Button(rig, "Show rewarded ad"));
        // CloseAd is tried again until it returns true, which happens once the close button is
        // there.
        Assert.True(rig.Host.Until(() => rig.Mediation.CloseAd(), 600));
        // the ad overlay settles the outcome a second after the close, then goes
        rig.Host.Seconds(2);
        Assert.False(marker.ActiveSelf);

        // The first ad has been used, so the next one has to become ready before the button is
        // tapped again.
        Assert.True(rig.Host.Until(() => rig.Mediation.IsRewardedAdReady(rig.Core.GetConfigData()!.android_rw_id), 600));
        rig.Boot.Tap(Button(rig, "Show rewarded ad"));
        // Long enough for the reward to be earned, yet the marker must still be dark: the callback
        // arrives after the close, not at the moment of earning.
        rig.Host.Seconds(5.5);
        Assert.False(marker.ActiveSelf);
        Assert.True(rig.Host.Until(() => rig.Mediation.CloseAd(), 600));
        Assert.True(rig.Host.Until(() => marker.ActiveSelf, 300), "the reward never called back");
    }

    [Fact]
    public void The_reward_marker_lights_when_a_cross_promotion_rewarded_card_closes()
    {
        using var rig = Open(server.Url);
        var marker = rig.World.FindFirst<Example>()!.rewardCallbackTest!;
        Assert.True(rig.Host.Until(() => PevoAds.IsAdReady, 1200), "no cross-promotion ad became ready");

        rig.Boot.Tap(Button(rig, "Cross-promo rewarded"));
        var card = PevoAds.CurrentAdCard;
        Assert.NotNull(card);
        Assert.Equal(PevoAds.RewardedCardName, card.Owner.Name);
        // With the card left open for a second the marker stays dark, so it is the close that
        // triggers the callback.
        rig.Host.Seconds(1);
        Assert.False(marker.ActiveSelf);

        card.CloseClick();
        Assert.True(rig.Host.Until(() => marker.ActiveSelf, 300), "the card's close never called back");
    }

    [Fact]
    public void The_event_button_sends_the_test_revenue_to_the_tracker()
    {
        using var rig = Open();
        Assert.True(rig.Host.Until(() => EventTracker.isEnabled, 600));

        rig.Boot.Tap(Button(rig, "Log event + revenue"));

        var file = Path.Combine(rig.Boot.T.Persistent, EventTracker.REVENUEBUNDLE_FILE);
        // The event may already be in the bundle file or still in memory, so both lists are joined
        // before the search. A missing file or an empty bundle counts as no events.
        var saved = File.Exists(file) ? Engine.Json.JsonForm.FromJson<global::PevoSdk.DataTransferObjects.RevenueBundleDto>(File.ReadAllText(file))?.RevenueEventList ?? [] : [];
        var records = saved.Concat(EventTracker.revenueBundle_memory?.RevenueEventList ?? []).Select(r => (r.NetworkName, r.Placement, r.Revenue));
        // Revenue is compared as text, so the amount must be written out in full; a form such as
        // 1.3E-06 would not match.
        Assert.Contains(("MediationName", "Test Placement", "0.0000013"), records);
    }

    /// <summary>
    /// Starts the rig with the test scene as the scene to open after start-up. The 1 s close delay
    /// lets a test skip a rewarded ad before its reward is due. Video settings and the
    /// cross-promotion card template are handed over in the before callback.
    /// </summary>
    private static DebuggerRig Open(string? serverUrl = null) =>
        new(id: PlatformSettings.DefaultAdvertisingId, afterStartup: SdkTestScene.Index, server: serverUrl,
            platform: DebuggerRig.Quick with { MediationRewardedCloseSeconds = 1 },
            before: w =>
            {
                w.SetService(new VideoSettings { WaitForFrames = true, Sound = false });
                global::Game.Content.Ads.PevoAdsCardTemplate.Register(w);
            },
            settleSeconds: 0.5);

    /// <summary>
    /// Throws with the label, so a renamed button fails by name instead of as a null reference in
    /// the tap.
    /// </summary>
    private static SceneObject Button(DebuggerRig rig, string label) =>
        rig.World.FindObject(label) ?? throw new InvalidOperationException("no button " + label);
}
