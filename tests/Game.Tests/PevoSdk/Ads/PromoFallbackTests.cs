/*
 * Plays the real game scene in an SdkRig whose mediation fill is 0, so the taps on Next and Skip
 * have to end in a PevoAds card. Open registers the server address, video settings and card
 * template before it opens the scene, then starts PevoAds and runs frames until an ad is ready.
 * The tests tap a button, work the card found in PevoAds.CurrentAdCard, and check what the game
 * did before and after it closed.
 */
using Engine.Core;
using Engine.Video;
using Game.Content.Ads;
using PevoSdk;
using PevoSdk.Ads;

namespace Game.Tests.PevoSdk.Ads;

/// <summary>The game scene's Next and Skip with a mediation SDK that has no ads: the cross-promotion cards stand in.</summary>
public sealed class PromoFallbackTests : IClassFixture<ServerFixture>
{
    private readonly PromoServer server;

    public PromoFallbackTests(ServerFixture fixture)
    {
        server = fixture.Server;
        server.Faults.ClearAll();
    }

    private static EndGamePanel End => MenuManager.Instance!.GetPanel<EndGamePanel>()!;

    private SdkRig Open()
    {
        var rig = new SdkRig(SdkRig.Quick with { MediationFill = 0 }, usePevoAds: true);
        // the ad server and the video decoders are real peers: their answers come in between the fixed steps
        rig.Host.WaitForOutsideWork = true;
        rig.World.SetService(new ServerAddresses(server.Url));
        rig.World.SetService(new VideoSettings { WaitForFrames = true, Sound = false });
        PevoAdsCardTemplate.Register(rig.World);
        // With a fill of 0 there is no mediation ad to wait for.
        rig.SetUpAds(waitForLoads: false);
        rig.OpenGameScene();
        rig.PevoAds.Initialize();
        Assert.True(rig.Host.Until(() => PevoAds.IsAdReady, 3000), "no cross-promotion ad became ready");
        return rig;
    }

    [Fact]
    public void Next_after_the_interval_shows_a_card_and_its_close_restarts_the_interval()
    {
        using var rig = Open();
        var game = GameManager.Instance!;
        game.Win();
        rig.AfterAnchor(40);
        // Read before the tap, so only a stamp written by showing or closing this card can be
        // later.
        var closedAt = rig.Now;

        rig.Tap(End.nextButton!);

        var card = PevoAds.CurrentAdCard!;
        Assert.Equal(PevoAds.InterstitialCardName, card.Owner.Name);
        Assert.Contains("Firebase is not ready. Message: pevoads_inter_impression", rig.Lines);
        // The next level is already in place behind the card; only the overlay waits for the
        // close.
        Assert.Equal("Level 02", MenuManager.Instance!.GetPanel<InGamePanel>()!.inGameText!.text);
        Assert.True(rig.Panel.onAdPanel!.ActiveSelf);

        card.SkipClick();
        rig.Host.Seconds(1.1);
        card.CloseClick();
        Assert.True(rig.Host.Until(() => !card.IsLive(), 60));
        Assert.False(rig.Panel.onAdPanel.ActiveSelf);
        Assert.True(Advertisements.lastAdShowTime > closedAt);
    }

    [Fact]
    public void Skip_shows_a_rewarded_card_whose_close_wins_the_level()
    {
        using var rig = Open();

        rig.Tap(rig.World.FindObject("SkipButton")!);

        var card = PevoAds.CurrentAdCard!;
        Assert.Equal(PevoAds.RewardedCardName, card.Owner.Name);
        // Opening the card must not grant the skip: the level is still 1 here and becomes 2 only
        // after the close.
        Assert.Equal(1, DataManager.Instance!.GetLevel());
        var close = card.GetInSubtree<CloseButton>()!;
        // Allows 720 frames, 12 s at 60 frames a second, for the close button to appear.
        Assert.True(rig.Host.Until(() => close.IsVisible, 60 * 12), "the rewarded card never offered its close button");
        close.ClickEvent();
        Assert.True(rig.Host.Until(() => End.Owner.ActiveSelf, 200));

        Assert.Equal(2, DataManager.Instance!.GetLevel());
        Assert.Equal("Level 1 Completed", End.endGameText!.text);
        Assert.False(card.IsLive());
    }
}
