/*
 * Checks when the banner is created, when it is really on screen and how many show calls reach the
 * mediation SDK. The tests ask through the static Advertisements calls and compare isBannerActive
 * with the mediation's own banner state and call journal. A request may come before the set-up or
 * the load and is then kept until the ad arrives, unless a hide cancels it. Showing a loaded
 * banner takes effect a frame later, while hiding works at once.
 */
using Engine.Core;
using PevoSdk;
using Platform.Mediation;

namespace Game.Tests.PevoSdk.Ads;

public sealed class BannerTests
{
    /// <summary>
    /// Null as long as no banner has been made for the unit, as in a rig without consent.
    /// </summary>
    private static BannerState? Banner(SdkRig rig) => rig.Mediation.Banner(SdkRig.BannerUnit);

    /// <summary>
    /// A banner that was not made counts as not on screen, since comparing null with true gives
    /// false.
    /// </summary>
    private static bool OnScreen(SdkRig rig) => Banner(rig)?.OnScreen == true;

    private static int ShowCalls(SdkRig rig) => rig.Calls("ShowBanner").Count;

    [Fact]
    public void The_banner_is_made_at_the_bottom_centre_on_opaque_white_and_hidden_until_asked()
    {
        using var rig = new SdkRig();
        rig.SetUpAds();

        var banner = Banner(rig)!;
        Assert.Equal(BannerPosition.BottomCentre, banner.Position);
        Assert.Equal(new Colour(1f, 1f, 1f, 1f), banner.Background);
        Assert.Equal(new[] { SdkRig.BannerUnit + ",7" }, rig.Calls("CreateBanner"));
        Assert.True(banner.HasAd);
        Assert.False(banner.Visible);
        Assert.False(Advertisements.isBannerActive);
    }

    [Fact]
    public void Asked_before_its_load_the_banner_shows_in_the_frame_its_loaded_event_arrives()
    {
        using var rig = new SdkRig();
        Advertisements.ShowBanner();
        rig.SetUpAds(waitForLoads: false);

        // Until stops as soon as the ad is there and no frame runs before the assertions, so the
        // show must have happened in the same frame as the load.
        Assert.True(rig.Host.Until(() => Banner(rig)!.HasAd, 200));
        Assert.True(Advertisements.isBannerActive);
        Assert.True(OnScreen(rig));
        Assert.Equal(1, ShowCalls(rig));
    }

    [Fact]
    public void Asking_twice_makes_one_show_call()
    {
        using var rig = new SdkRig();
        rig.SetUpAds();

        Advertisements.ShowBanner();
        // The second request comes before any frame has handled the first, and the third when the
        // banner is already up; neither may add a show call.
        Advertisements.ShowBanner();
        rig.Host.Frames(3);
        Advertisements.ShowBanner();
        rig.Host.Frames(3);

        Assert.Equal(1, ShowCalls(rig));
        Assert.True(OnScreen(rig));
    }

    [Fact]
    public void Shown_hidden_and_asked_again_the_loaded_banner_comes_back_one_frame_later()
    {
        using var rig = new SdkRig();
        rig.SetUpAds();
        Advertisements.ShowBanner();
        rig.Host.Frame();
        Assert.True(OnScreen(rig));

        Advertisements.HideBanner();
        Assert.False(OnScreen(rig));
        Assert.False(Advertisements.isBannerActive);

        Advertisements.ShowBanner();
        // Still off screen directly after the request: the show call is made during the next
        // frame. The count of 2 below is one call for each time the banner appeared.
        Assert.False(OnScreen(rig));
        rig.Host.Frame();
        Assert.True(OnScreen(rig));
        Assert.Equal(2, ShowCalls(rig));
    }

    [Fact]
    public void Hidden_while_it_waits_for_its_load_the_banner_does_not_appear_when_it_loads()
    {
        using var rig = new SdkRig();
        Advertisements.ShowBanner();
        Advertisements.HideBanner();
        rig.SetUpAds();
        // Gives a request that survived the hide 30 more frames to surface after the load.
        rig.Host.Frames(30);

        Assert.True(Banner(rig)!.HasAd);
        Assert.False(OnScreen(rig));
        Assert.False(Advertisements.isBannerActive);
        Assert.Equal(0, ShowCalls(rig));
    }

    [Fact]
    public void Without_recorded_consent_the_banner_is_never_made_or_shown()
    {
        using var rig = new SdkRig(consent: false);
        rig.SetUpAds();
        Advertisements.ShowBanner();
        // Long enough for a late creation or load to show itself; the other tests see a banner
        // loaded much sooner.
        rig.Host.Seconds(20);

        Assert.Null(Banner(rig));
        Assert.False(Advertisements.isBannerActive);
        Assert.Equal(0, ShowCalls(rig));
    }

    [Fact]
    public void Without_the_SDK_the_banner_calls_do_nothing()
    {
        using var t = new Framework.TestWorld();
        Advertisements.ShowBanner();
        t.Host.Frames(2);
        Advertisements.HideBanner();
        Assert.False(Advertisements.isBannerActive);
    }
}
