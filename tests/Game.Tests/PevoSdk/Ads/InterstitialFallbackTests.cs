/*
 * Checks interstitial requests that fall through to a cross-promotion card, because mediation has
 * nothing to show. Prepared builds the rig, waits until a card is ready and hands it to the test,
 * which then asks Advertisements for an interstitial. Online the card is shown and counts like an
 * ad; offline it is refused and stays prepared.
 */
using Engine.Video;
using Game.Content.Ads;
using PevoSdk;

namespace Game.Tests.PevoSdk.Ads;

/// <summary>Interstitial requests with no mediation ad and a cross-promotion card prepared by the stand-in ad server.</summary>
public sealed class InterstitialFallbackTests : IClassFixture<ServerFixture>
{
    private readonly PromoServer server;

    public InterstitialFallbackTests(ServerFixture fixture)
    {
        server = fixture.Server;
        server.Faults.ClearAll();
    }

    // without consent no interstitial is ever set up, so every request goes to the fallback
    private SdkRig Prepared()
    {
        var rig = new SdkRig(consent: false, usePevoAds: true);
        // The server address, the video settings and the card template are in place before
        // Initialize, which starts the preparation that the wait below depends on.
        rig.World.SetService(new ServerAddresses(server.Url));
        rig.World.SetService(new VideoSettings { WaitForFrames = true, Sound = false });
        rig.Host.WaitForOutsideWork = true;
        PevoAdsCardTemplate.Register(rig.World);
        rig.SetUpAds();
        rig.PevoAds.Initialize();
        Assert.True(rig.Host.Until(() => PevoAds.IsAdReady, 3000), "no cross-promotion ad became ready");
        return rig;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_shown_card_stamps_the_anchor_at_once_and_counts_as_shown(bool withCallback)
    {
        using var rig = Prepared();
        rig.AfterAnchor(40);
        var at = rig.Now;
        var ran = 0;

        var shown = withCallback ? Advertisements.ShowInterstitialWithCallback(() => ran++, false) : Advertisements.ShowInterstitial(false);

        Assert.True(shown);
        // The anchor is set at the show and not first at the close.
        Assert.Equal(at, Advertisements.lastAdShowTime);
        Assert.Equal(PevoAds.InterstitialCardName, PevoAds.CurrentAdCard!.Owner.Name);
        Assert.Contains("Firebase is not ready. Message: inter_unavailable", rig.Lines);
        // The action is held back while the card is open.
        Assert.Equal(0, ran);
        // the card's close runs the action, once
        var card = PevoAds.CurrentAdCard!;
        card.SkipClick();
        rig.Host.Seconds(1.1);
        card.CloseClick();
        rig.Host.Seconds(1);
        Assert.Equal(withCallback ? 1 : 0, ran);
    }

    [Fact]
    public void Offline_no_unavailable_event_is_sent_and_the_refusing_card_service_decides()
    {
        using var rig = Prepared();
        rig.World.Network.Offline = true;
        rig.AfterAnchor(40);
        var anchor = Advertisements.lastAdShowTime;
        var ran = 0;

        Assert.False(Advertisements.ShowInterstitial(false));
        Assert.False(Advertisements.ShowInterstitialWithCallback(() => ran++, false));

        // Both requests were refused, but only the second carries an action, which runs at once.
        Assert.Equal(1, ran);
        Assert.Null(PevoAds.CurrentAdCard);
        Assert.Equal(anchor, Advertisements.lastAdShowTime);
        Assert.DoesNotContain(rig.Lines, l => l.Contains("inter_unavailable", StringComparison.Ordinal));
        // The refusal does not use up the prepared card.
        Assert.True(PevoAds.IsAdReady);
    }
}
