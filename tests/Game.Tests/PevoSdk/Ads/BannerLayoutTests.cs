/*
 * Checks that the game scene's bottom controls make room for the banner and return to their places
 * when it goes. The first test runs with the ad SDK and a drawn banner, comparing screen
 * rectangles before, during and after, and tapping both the banner and the raised buttons. The
 * second loads the scene without the SDK, where a banner request must move nothing. Screen Y grows
 * upwards, so a control stands above the banner when its minimum Y is at least the banner's
 * maximum Y.
 */
using Engine.Core;
using Engine.UI;
using global::Game.Content.Ui;
using PevoSdk;
using Platform.Mediation;

namespace Game.Tests.PevoSdk.Ads;

/// <summary>The game scene's bottom controls and the SDK's banner at the bottom centre.</summary>
public sealed class BannerLayoutTests
{
    private static UiCanvas Canvas() => MenuManager.Instance!.Owner.Get<UiCanvas>()!;

    /// <summary>
    /// The height is in canvas units, and the scale factor turns it into the pixels that ScreenRect
    /// uses.
    /// </summary>
    private static float BannerTopPixels() => BannerClearance.BannerHeight * Canvas().ScaleFactor;

    /// <summary>
    /// The order matters: the first test takes the first two as the buttons and the last as the
    /// hint. The objects are looked up anew at each enumeration, so every pass reads current
    /// positions.
    /// </summary>
    private static IEnumerable<SceneObject> BottomControls()
    {
        var menu = MenuManager.Instance!;
        yield return menu.buttonSweep!;
        yield return menu.buttonDone!;
        yield return menu.Owner.World!.FindObject("Hints")!;
    }

    [Fact]
    public void While_the_banner_shows_sweep_done_and_the_hint_stand_above_it_and_still_take_taps()
    {
        using var rig = new SdkRig();
        rig.SetUpAds();
        rig.OpenGameScene();
        var menu = MenuManager.Instance!;
        var game = GameManager.Instance!;
        menu.buttonSweep!.Active = true;
        menu.buttonDone!.Active = true;
        // ToList fixes the resting positions now; a lazy query would be evaluated after the layout
        // had moved and would compare it with itself.
        var rest = BottomControls().Select(o => o.Rect().ScreenRect.Min.Y).ToList();
        Assert.All(rest.Take(2), y => Assert.True(y < BannerTopPixels(), "without the banner the buttons sit low"));

        Advertisements.ShowBanner();
        rig.Host.Seconds(0.5);

        Assert.True(Advertisements.isBannerActive);
        // the banner the mediation SDK draws, which takes the taps on it
        var drawn = rig.World.FindFirst<AdMediationScreen>()!.BannerView(rig.Mediation.Banner(SdkRig.BannerUnit)!)!;
        var banner = drawn.Rect().ScreenRect;
        Assert.True(drawn.IsActiveInTree);
        Assert.Equal(BannerTopPixels(), banner.Max.Y, 1);
        Assert.All(BottomControls(), o => Assert.True(o.Rect().ScreenRect.Min.Y >= banner.Max.Y, $"{o.Name} overlaps the banner"));
        rig.Tap(drawn);
        Assert.Single(rig.Mediation.Journal.Named("BannerClicked"));
        // and the hint stays clear of the raised buttons
        var hint = BottomControls().Last().Rect().ScreenRect;
        Assert.True(hint.Min.Y >= menu.buttonSweep.Rect().ScreenRect.Max.Y);
        // the level's controller is not judging here: nothing consumes the two requests
        game.currentLevel!.Destroy();
        // Lets a frame pass after the destruction, before the taps set the two request flags.
        rig.Host.Frame();
        rig.Tap(menu.buttonSweep);
        rig.Tap(menu.buttonDone);
        Assert.True(game.sweep);
        Assert.True(game.done);

        Advertisements.HideBanner();
        rig.Host.Seconds(0.5);
        Assert.Equal(rest, BottomControls().Select(o => o.Rect().ScreenRect.Min.Y));
    }

    [Fact]
    public void The_game_scene_alone_keeps_its_own_layout()
    {
        using var t = new Framework.TestWorld();
        t.World.Folders.BuiltInFolder = global::Game.Content.GameSetup.BuiltInDataFolder;
        UiSetup.RegisterEvents(t.World);
        global::Game.Content.SceneCatalog.RegisterAll(t.World);
        t.World.LoadSceneNow(1);
        // The level appears some time after the scene load, so the layout is measured only once it
        // exists.
        Assert.True(t.Host.Until(() => GameManager.Instance?.currentLevel is not null, 600));
        var before = BottomControls().Select(o => o.Rect().ScreenRect).ToList();

        Advertisements.ShowBanner();
        t.Host.Seconds(1);

        Assert.Equal(before, BottomControls().Select(o => o.Rect().ScreenRect));
        Assert.Equal(0f, Canvas().Get<BannerClearance>()!.Raised);
    }
}
