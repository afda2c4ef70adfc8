/*
 * Builds a complete game world on a temporary folder, loads PromoScene directly and lets a
 * HeadlessHost run it until the scene shows an interstitial by itself. Closing that card has to
 * lead to another ready ad, which the R key then shows as a rewarded card.
 */
using Engine.Hosting;
using Engine.Input;
using Engine.Video;
using Game.Content;
using Game.Content.Scenes;
using PevoSdk;

namespace Game.Tests.PevoSdk.Ads;

public sealed class PromoSceneTests : IClassFixture<ServerFixture>
{
    private readonly PromoServer server;

    public PromoSceneTests(ServerFixture fixture)
    {
        server = fixture.Server;
        server.Faults.ClearAll();
    }

    [Fact]
    public void The_preview_scene_shows_a_prepared_ad_at_once_and_another_on_request()
    {
        using var folder = new TempFolder();
        using var world = GameSetup.CreateWorld(new WorldSettings { PersistentFolder = folder.Path, ServerUrl = server.Url, EchoConsole = false });
        world.SetService(new VideoSettings { WaitForFrames = true, Sound = false });
        // Server answers and video preparation finish between frames, so the limits of 600 frames
        // measure game time and not the speed of the machine.
        var host = new HeadlessHost(world) { WaitForOutsideWork = true };
        world.LoadSceneNow(PromoScene.Index);

        Assert.True(host.Until(() => PevoAds.CurrentAdCard is not null, 600), "no card was shown");
        var first = PevoAds.CurrentAdCard!;
        Assert.Equal(PevoAds.InterstitialCardName, first.Owner.Name);
        first.CloseClick();
        Assert.True(host.Until(() => PevoAds.IsAdReady, 600), "no second ad became ready");

        host.TapKey(Key.R);

        Assert.Equal(PevoAds.RewardedCardName, PevoAds.CurrentAdCard?.Owner.Name);
    }
}
