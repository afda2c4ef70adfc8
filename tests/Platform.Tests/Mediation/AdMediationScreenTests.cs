/*
 * Checks what the mediation screen draws for full-screen ads, banners and the debugger panel. The
 * tests drive the mediation service through loads and shows, advance the headless host, then read
 * the screen's widgets and tap them, so state flows from the service to the screen and taps flow
 * back. The screen follows the service when a frame runs, which is why a frame separates a show,
 * hide or close from the assertion on the widgets.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Platform.Mediation;
using Platform.Settings;

namespace Platform.Tests.Mediation;

public sealed class AdMediationScreenTests
{
    /// <summary>
    /// Brings an ad of either format on screen: 1.1 s of host time lets the load finish, and the
    /// last frame lets the screen pick up the shown ad. The caller takes over the returned StandIns
    /// and has to dispose it.
    /// </summary>
    private static (StandIns S, AdMediationScreen Screen) ShowAd(AdFormat format, PlatformSettings? settings = null)
    {
        var s = new StandIns(settings);
        s.InitialiseMediation();
        if (format == AdFormat.Rewarded) s.Mediation.LoadRewardedAd("unit"); else s.Mediation.LoadInterstitial("unit");
        s.Host.Seconds(1.1);
        if (format == AdFormat.Rewarded) s.Mediation.ShowRewardedAd("unit"); else s.Mediation.ShowInterstitial("unit");
        s.Host.Frame();
        return (s, s.World.FindFirst<AdMediationScreen>()!);
    }

    [Fact]
    public void The_close_button_appears_after_its_seconds_on_real_time_while_the_game_stands_still_and_a_tap_closes_the_ad()
    {
        var (s, screen) = ShowAd(AdFormat.Interstitial, new PlatformSettings { MediationCloseAfterSeconds = 3 });
        using var _ = s;
        var hidden = 0;
        s.Mediation.InterstitialEvents.Hidden += (_, _) => hidden++;
        // Stopping the game clock proves that the countdown and the close button run on real time.
        s.World.Clock.Scale = 0;

        Assert.True(screen.fullScreen!.IsActiveInTree);
        Assert.False(screen.closeButton!.IsActiveInTree);
        Assert.Equal("3", screen.countdown!.text);
        // The remaining time is rounded up: 3 - 1.5 leaves 1.5 s, which reads "2".
        s.Host.Seconds(1.5);
        Assert.Equal("2", screen.countdown.text);
        s.Host.Seconds(1.5);
        Assert.True(screen.closeButton.IsActiveInTree);

        s.Tap(screen.closeButton!);
        s.Host.Frame();
        Assert.Equal(1, hidden);
        Assert.Null(s.Mediation.Showing);
        Assert.False(screen.fullScreen.IsActiveInTree);
    }

    [Fact]
    public void A_tap_on_the_ad_body_raises_clicked_and_the_ad_stays()
    {
        var (s, screen) = ShowAd(AdFormat.Interstitial);
        using var _ = s;
        var clicks = 0;
        s.Mediation.InterstitialEvents.Clicked += (_, _) => clicks++;
        s.Tap(screen.card!.Owner);
        s.Host.Frame();
        Assert.Equal(1, clicks);
        Assert.NotNull(s.Mediation.Showing);
        Assert.Contains("Clicked 1×", screen.clicksLine!.text);
    }

    [Fact]
    public void A_rewarded_ad_counts_down_to_its_reward_and_fills_its_bar()
    {
        var (s, screen) = ShowAd(AdFormat.Rewarded, new PlatformSettings { MediationRewardSeconds = 5 });
        using var _ = s;
        Assert.True(screen.progressBar!.IsActiveInTree);
        Assert.Equal("Reward in 5 s", screen.progressText!.text);
        // Halfway through 5 s the text rounds the remaining 2.5 s up to 3, while the bar fills to
        // 2.5 / 5 = 0.5; the range leaves room for a frame or so.
        s.Host.Seconds(2.5);
        Assert.Equal("Reward in 3 s", screen.progressText.text);
        Assert.InRange(screen.progressFill!.fillAmount, 0.49f, 0.55f);
        s.Host.Seconds(2.6);
        Assert.Equal("Reward granted ✓", screen.progressText.text);
        Assert.True(screen.closeButton!.IsActiveInTree);
    }

    /// <summary>
    /// ax and ay are fractions of the screen from its left and bottom edges, so BottomCentre is
    /// (0.5, 0).
    /// </summary>
    [Theory]
    [InlineData(BannerPosition.BottomCentre, 0.5f, 0f)]
    [InlineData(BannerPosition.TopLeft, 0f, 1f)]
    [InlineData(BannerPosition.CentreRight, 1f, 0.5f)]
    public void A_banner_is_drawn_at_its_position_code_with_its_colour_only_between_show_and_hide(BannerPosition position, float ax, float ay)
    {
        using var s = new StandIns();
        s.InitialiseMediation();
        var screen = s.World.FindFirst<AdMediationScreen>()!;
        var colour = new Colour(1f, 1f, 1f, 1f);
        s.Mediation.CreateBanner("b", position);
        s.Mediation.SetBannerBackgroundColour("b", colour);
        s.Mediation.ShowBanner("b");
        s.Host.Frame();
        var view = screen.BannerView(s.Mediation.Banner("b")!)!;
        // The banner was asked to show before its load finished, so it stays hidden until then and
        // appears without a second call.
        Assert.False(view.IsActiveInTree);

        s.Host.Seconds(1.1);
        Assert.True(view.IsActiveInTree);
        Assert.Equal(colour, view.Get<UiImage>()!.colour);
        // 540 x 960 pixels: the canvas is half the reference size, so the banner is 480 x 75 pixels
        var rect = view.Rect().ScreenRect;
        Assert.Equal(480f, rect.Width, 1);
        Assert.Equal(75f, rect.Height, 1);
        // The same fraction is taken of the screen and of the banner, and both points must meet.
        // For BottomCentre the anchor is (270, 0), so a banner 480 wide starts at x = 30.
        var anchorPoint = new Vector2(ax * 540f, ay * 960f);
        var pinned = new Vector2(rect.X + ax * rect.Width, rect.Y + ay * rect.Height);
        Assert.Equal(anchorPoint.X, pinned.X, 1);
        Assert.Equal(anchorPoint.Y, pinned.Y, 1);

        s.Mediation.HideBanner("b");
        s.Host.Frame();
        Assert.False(view.IsActiveInTree);
    }

    [Fact]
    public void The_mediation_debugger_lists_the_key_the_units_and_the_consent_and_closes_with_its_button()
    {
        // A rewarded fill of 0 fails that load while the interstitial and the banner still
        // succeed, so the panel has both outcomes to list.
        using var s = new StandIns(new PlatformSettings { MediationFillRewarded = 0 });
        var screen = s.World.FindFirst<AdMediationScreen>()!;
        s.Mediation.SetSdkKey("key-123");
        s.InitialiseMediation();
        s.Mediation.SetHasUserConsent(true);
        s.Mediation.LoadInterstitial("inter-1");
        s.Mediation.LoadRewardedAd("rw-1");
        s.Mediation.CreateBanner("ban-1", BannerPosition.BottomCentre);
        s.Host.Seconds(1.1);

        s.Mediation.ShowMediationDebugger();
        s.Host.Frame();
        Assert.True(screen.debuggerPanel!.IsActiveInTree);
        var text = screen.debuggerText!.text;
        Assert.Contains("SDK key: key-123", text);
        Assert.Contains("Has user consent: true", text);
        Assert.Contains("inter-1: ready", text);
        Assert.Contains("rw-1: failed", text);
        Assert.Contains("last event: load failed 204", text);
        Assert.Contains("ban-1: ready, position 7, hidden", text);

        s.Tap(screen.debuggerPanel!.FindChild("Header/Close")!);
        Assert.False(s.Mediation.DebuggerOpen);
        Assert.False(screen.debuggerPanel.IsActiveInTree);
    }
}
