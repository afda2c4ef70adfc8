/*
 * Runs the ad card in a simulated world, against local ad servers shared through xUnit class
 * fixtures, and checks its layout, timeline, tracker links, sound and textures. A typical test
 * builds a PromoWorld, waits until an ad is ready, shows it, takes the card apart with PartsOf and
 * then steps frames by hand, so times are read from the world's clock and not from the wall. Other
 * tests copy the card's template straight into the world, or call one method alone, when no loaded
 * ad is needed. As server hits outlive a single test, impressions are compared with what was there
 * before the show.
 */
using System.Numerics;
using Engine.Core;
using Engine.Device;
using Engine.UI;
using Engine.Video;
using Game.Content.Ads;
using PevoSdk;
using PevoSdk.Ads;
using Timer = PevoSdk.Ads.Timer;
using Video = PevoSdk.Ads.Video;

namespace Game.Tests.PevoSdk.Ads;

public sealed class AdCardTests : IClassFixture<ServerFixture>, IClassFixture<ShortVideoFixture>
{
    /// <summary>
    /// One frame in seconds. Delays end on whole frames, so the time windows below are widened by
    /// one or two of these.
    /// </summary>
    private const double Step = 1.0 / 60.0;

    private readonly PromoServer server;
    private readonly PromoServer shortServer;

    public AdCardTests(ServerFixture fixture, ShortVideoFixture shortVideos)
    {
        server = fixture.Server;
        shortServer = shortVideos.Server;
        // xUnit builds this class anew for each test but keeps the fixtures, so faults left set on
        // this server would otherwise leak into the next test.
        server.Faults.ClearAll();
    }

    private sealed record Parts(AdCard Card, Video Video, StoreButton Store, SkipButton Skip, CloseButton Close, Timer Timer, EndCard End);

    /// <summary>
    /// The lookups are forced non-null: a part missing from the template shows up as a null failure
    /// at its first use in a test, not here.
    /// </summary>
    private static Parts PartsOf(AdCard card) => new(card,
        card.GetInSubtree<Video>()!, card.GetInSubtree<StoreButton>()!, card.GetInSubtree<SkipButton>()!,
        card.GetInSubtree<CloseButton>()!, card.GetInSubtree<Timer>()!, card.GetInSubtree<EndCard>()!);

    /// <summary>
    /// Gives a bare card from the template, with no ad loaded or shown, for tests that call the
    /// layout or the parts' Show and Hide themselves.
    /// </summary>
    private static AdCard CopyCard(PromoWorld w) =>
        w.World.CopyTemplate(w.World.Resources.Load<SceneObject>(PevoAds.CardTemplatePath)!).Get<AdCard>()!;

    /// <summary>A real tap (down and up) on the middle of the element's button.</summary>
    private static void Tap(PromoWorld w, Component element)
    {
        // The point is read from the current screen rectangle, so a button that slides in should
        // be at rest before it is tapped.
        var centre = element.GetInSubtree<UiButton>()!.Owner.Rect().ScreenRect.Center;
        w.Host.PressPointer(centre.X, centre.Y);
        // Press and release fall in separate frames, so the down is handled before the up; the
        // last frame lets the click take effect.
        w.Frame();
        w.Host.ReleasePointer(centre.X, centre.Y);
        w.Frame();
    }

    /// <summary>
    /// Counts hits from earlier tests too, as the server is shared, so only the difference between
    /// two readings means anything.
    /// </summary>
    private int Impressions => server.Activity.LatestHits("impression", 10_000).Count;

    /// <summary>
    /// The rows split on height divided by width: from 1.87 tall, from 1.74 fill, from 1.5
    /// unchanged, below that wide. For example 1920 / 1080 = 1.78 is fill, 1920 / 1200 = 1.6 is
    /// unchanged, and 1499 / 1000 falls just under the last bound.
    /// </summary>
    public static TheoryData<int, int, string> Screens => new()
    {
        { 1080, 1920, "fill" },
        { 1080, 2400, "tall" },
        { 1200, 1920, "unchanged" },
        { 1536, 2048, "wide" },
        // the float ratio of these lands on the bounds themselves
        { 1000, 1870, "tall" },
        { 1000, 1740, "fill" },
        { 1000, 1500, "unchanged" },
        { 1000, 1499, "wide" },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_layout_follows_the_screen_s_shape(int width, int height, string row)
    {
        using var w = new PromoWorld(server.Url, width, height);
        var card = CopyCard(w);
        var canvas = card.Get<UiCanvas>()!.Size;
        var layer = card.responsiveLayer!;
        var gif = card.gif!;
        // Read before the resize, because two of the four shapes must leave the picture at its
        // template size.
        var templateGif = gif.Size;

        card.ResizeByRatio();

        switch (row)
        {
            // Anchored across the full width at mid-height, with the height derived from the
            // width: a canvas 1080 units wide gives a layer 1920 high, centred with room left
            // above and below.
            case "tall":
                Assert.Equal((new Vector2(0f, 0.5f), new Vector2(1f, 0.5f)), (layer.AnchorMin, layer.AnchorMax));
                Assert.Equal(canvas.X, layer.Size.X, 0.01f);
                Assert.Equal(canvas.X * 16f / 9f, layer.Size.Y, 0.01f);
                Assert.Equal(new Vector2(canvas.X), gif.Size);
                break;
            case "fill":
                Assert.Equal((Vector2.Zero, Vector2.One), (layer.AnchorMin, layer.AnchorMax));
                Assert.Equal(canvas, layer.Size);
                Assert.Equal(new Vector2(canvas.X), gif.Size);
                break;
            case "unchanged":
                Assert.Equal((Vector2.Zero, Vector2.One), (layer.AnchorMin, layer.AnchorMax));
                Assert.Equal(canvas, layer.Size);
                Assert.Equal(templateGif, gif.Size);
                break;
            // The mirror of the tall case: full height, with the width derived from it. A canvas
            // 2048 units high gives a layer 1152 wide, centred between the sides.
            default:
                Assert.Equal((new Vector2(0.5f, 0f), new Vector2(0.5f, 1f)), (layer.AnchorMin, layer.AnchorMax));
                Assert.Equal(canvas.Y, layer.Size.Y, 0.01f);
                Assert.Equal(canvas.Y * 9f / 16f, layer.Size.X, 0.01f);
                Assert.Equal(templateGif, gif.Size);
                break;
        }
        Assert.Equal(Vector2.Zero, layer.AnchoredPosition);
    }

    [Fact]
    public void An_interstitial_runs_its_timeline()
    {
        using var w = new PromoWorld(server.Url);
        w.InitializeUntilReady();
        int opened = 0, closed = 0;
        var impressions = Impressions;

        Assert.True(PevoAds.ShowInterstitial(() => opened++, () => closed++));
        var p = PartsOf(PevoAds.CurrentAdCard!);
        // Taken before any frame has run, so the elapsed time counts from the show itself.
        var t0 = w.World.Clock.RealTime;
        double Elapsed() => w.World.Clock.RealTime - t0;

        // The opened callback has already run when ShowInterstitial returns; no frame is needed
        // for it.
        Assert.Equal(1, opened);
        Assert.True(w.Overlay.Active);
        Assert.True(p.Video.IsVisible && p.Timer.IsVisible);
        Assert.Equal("5", p.Timer.time!.text);
        Assert.False(p.Store.IsVisible || p.Skip.IsVisible || p.End.IsVisible || p.Close.IsVisible);
        Assert.True(PevoAds.GetVideoPlayer()!.IsPlaying);
        // Where the store button waits before its slide; its resting place is 500 units to the
        // left of this.
        var aside = p.Store.pivot!.Position;

        w.Seconds(4.9);
        Assert.False(p.Store.IsVisible);
        Assert.Equal(aside, p.Store.pivot.Position);
        // At 4.9 s about 0.1 s is left, which rounds up to 1.
        Assert.Equal("1", p.Timer.time.text);

        // the store button counts real time, the countdown game time: both end at 5 s
        Assert.True(w.Until(() => p.Skip.IsVisible, 30));
        // The countdown adds up frame times and may end a frame or two early, hence the wider
        // lower bound than for the store button, which may not come before 5 s beyond rounding
        // error.
        Assert.InRange(Elapsed(), 5 - 2 * Step, 5 + Step);
        Assert.False(p.Timer.IsVisible);
        Assert.True(w.Until(() => p.Store.IsVisible, 30));
        Assert.InRange(Elapsed(), 5 - 1e-6, 5 + Step);
        // Long enough for the slide to finish, so the position can be compared exactly.
        w.Seconds(0.3);
        Assert.Equal(new Vector3(aside.X - 500f, aside.Y, 0f), p.Store.pivot.Position);

        Tap(w, p.Skip);
        // Skipping swaps the two players: the main video stops and hides while the end card's own
        // video starts.
        Assert.True(p.Card.OnEndCard);
        Assert.True(p.End.IsVisible);
        Assert.False(p.Video.IsVisible);
        Assert.False(PevoAds.GetVideoPlayer()!.IsPlaying);
        Assert.True(PevoAds.GetEndCardPlayer()!.IsPlaying);
        var endAt = w.World.Clock.RealTime;
        // The close button comes one second after the end card opens, not after the card itself;
        // 80 frames allow about 1.33 s for it.
        Assert.True(w.Until(() => p.Close.IsVisible, 80));
        Assert.InRange(w.World.Clock.RealTime - endAt, 1 - Step, 1 + Step);

        Tap(w, p.Close);
        Assert.False(p.End.IsVisible || p.Close.IsVisible || p.Store.IsVisible || p.Skip.IsVisible);
        // Closing hides the parts at once, but the callback follows half a second later, so a
        // caller must not expect it within the click.
        Assert.Equal(0, closed);
        var closeAt = w.World.Clock.RealTime;
        Assert.True(w.Until(() => closed == 1, 60));
        Assert.InRange(w.World.Clock.RealTime - closeAt, 0.5 - Step, 0.5 + Step);
        w.Frame();
        Assert.False(p.Card.IsLive());
        Assert.False(w.Overlay.Active);
        // The whole run, with its skip and close, adds exactly one impression.
        Assert.Equal(impressions + 1, Impressions);
    }

    [Fact]
    public void A_video_shorter_than_the_countdown_opens_the_end_card_and_never_offers_skip()
    {
        using var w = new PromoWorld(shortServer.Url);
        w.InitializeUntilReady();
        Assert.True(PevoAds.ShowInterstitial());
        var p = PartsOf(PevoAds.CurrentAdCard!);
        var t0 = w.World.Clock.RealTime;

        Assert.True(w.Until(() => p.End.IsVisible, 400));
        // The end card opens when the three-second video ends, two seconds before the countdown
        // would have offered skip.
        Assert.InRange(w.World.Clock.RealTime - t0, 3 - Step, 3 + 2 * Step);
        // Runs on to 5.5 s after the show, past the moment the skip button would have appeared, so
        // its absence below means something. The store button's five seconds keep running over the
        // end card.
        w.Seconds(5.5 - (w.World.Clock.RealTime - t0));

        Assert.False(p.Timer.IsVisible);
        Assert.False(p.Skip.IsVisible);
        Assert.True(p.Store.IsVisible);
        Assert.True(p.Close.IsVisible);
    }

    [Fact]
    public void A_rewarded_card_counts_down_the_video_and_offers_neither_store_nor_skip()
    {
        using var w = new PromoWorld(server.Url);
        w.InitializeUntilReady();
        var closed = 0;
        Assert.True(PevoAds.ShowRewarded(null, () => closed++));
        var p = PartsOf(PevoAds.CurrentAdCard!);
        var length = PevoAds.GetVideoPlayer()!.Length;
        var t0 = w.World.Clock.RealTime;

        // A rewarded countdown starts from the video's length rounded up to whole seconds, not
        // from the interstitial's 5.
        Assert.Equal(((int)Math.Ceiling(length)).ToString(System.Globalization.CultureInfo.InvariantCulture), p.Timer.time!.text);
        // The video must outlast the five seconds after which an interstitial offers store and
        // skip; with a shorter one the loop below would prove nothing.
        Assert.True(length > 5);
        var offered = false;
        // Looks at the buttons in every frame, so even a brief showing is caught. The time limit
        // makes an end card that never opens fail the range check instead of looping forever.
        while (!p.End.IsVisible && w.World.Clock.RealTime - t0 < length + 1)
        {
            w.Frame();
            offered |= p.Store.IsVisible || p.Skip.IsVisible;
        }

        Assert.False(offered);
        Assert.InRange(w.World.Clock.RealTime - t0, length - Step, length + 2 * Step);
        Assert.True(w.Until(() => p.Close.IsVisible, 80));
        Tap(w, p.Close);
        Assert.True(w.Until(() => closed == 1, 60));
        Assert.False(p.Store.IsVisible || p.Skip.IsVisible);
    }

    [Fact]
    public void The_impression_is_sent_once_however_soon_the_card_is_left()
    {
        using var w = new PromoWorld(server.Url);
        w.InitializeUntilReady();
        // Remembers the ids already on the shared server, so that only this card's hit is picked
        // out below.
        var before = server.Activity.LatestHits("impression", 10_000).Select(h => h.Id).ToHashSet();
        var ad = PevoAds.GetAdData()!;

        Assert.True(PevoAds.ShowInterstitial());
        var card = PevoAds.CurrentAdCard!;
        card.SkipClick();
        // Skip is clicked twice and close once with no frame in between, the earliest a card can
        // be left; the second click must not send another impression.
        card.SkipClick();
        card.CloseClick();
        w.Seconds(1);

        var hit = Assert.Single(server.Activity.LatestHits("impression", 10_000), h => !before.Contains(h.Id));
        Assert.Equal(PromoWorld.PackageId, hit.AppBundleId);
        Assert.Equal("interstitial", hit.AdFormat);
        // The creatives are the video's name and the end card's name joined by a plus sign, the
        // same text that fills the click link.
        Assert.Equal(ad.videoName + "+" + ad.endCardName, hit.Creatives);
        Assert.Contains("pevoads_inter_impression", w.Events);
    }

    [Fact]
    public void The_store_opens_the_filled_click_link_each_time_while_the_video_plays_on()
    {
        using var w = new PromoWorld(server.Url);
        var opened = new List<string>();
        // Stands in for the system's link opener: it records the address and reports success, so
        // no browser starts.
        w.World.Links = new UrlOpener(start =>
        {
            opened.Add(start.ArgumentList[0]);
            return true;
        });
        w.InitializeUntilReady();
        var ad = PevoAds.GetAdData()!;
        Assert.True(PevoAds.ShowInterstitial());
        var p = PartsOf(PevoAds.CurrentAdCard!);
        // The store button appears at 5 s and then slides; the extra 0.3 s lets it come to rest
        // where the tap will land.
        w.Seconds(5.3);

        Tap(w, p.Store);
        Tap(w, p.Store);

        var expected = string.Format(System.Globalization.CultureInfo.InvariantCulture, ad.clickTrackerURL!, PromoWorld.PackageId, "interstitial", ad.videoName + "+" + ad.endCardName);
        // Two taps open the same link twice: store clicks are not limited to one, unlike
        // impressions.
        Assert.Equal([expected, expected], opened);
        Assert.StartsWith(server.Url + "/api/PevoAds/Click/", expected);
        Assert.True(p.Video.IsVisible);
        Assert.True(PevoAds.GetVideoPlayer()!.IsPlaying);
    }

    [Fact]
    public async Task Trackers_that_are_not_web_links_are_neither_requested_nor_opened()
    {
        // an ad server of its own whose ad is one of the stand-in's, with trackers of other schemes
        using var client = new HttpClient();
        // Starts from a genuine answer so that the video and end card still load; only the two
        // trackers are replaced, which leaves their scheme as the one thing under test.
        var answer = await client.PostAsync(server.Url + "/api/PevoAds/GetAd",
            new FormUrlEncodedContent([new("BundleId", "x"), new("Language", "English")]));
        var real = Engine.Json.JsonForm.FromJson<AdData>(await answer.Content.ReadAsStringAsync())!;
        real.impressionTrackerURL = "file:///tmp/{0}/{1}/{2}";
        real.clickTrackerURL = "javascript:alert('{0}')";
        using var peer = new LoopbackServer(_ => Reply.Ok(Engine.Json.JsonForm.ToJson(real)));
        using var w = new PromoWorld("http://127.0.0.1:" + peer.Port);
        var opened = new List<string>();
        w.World.Links = new UrlOpener(start =>
        {
            opened.Add(start.ArgumentList[0]);
            return true;
        });
        w.InitializeUntilReady();

        Assert.True(PevoAds.ShowInterstitial());
        // Called directly, as the button itself would only appear after five seconds.
        PevoAds.CurrentAdCard!.OpenStore();
        w.Frames(2);

        Assert.Empty(opened);
        // The impression link is refused before a request is made, so nothing is even pending; the
        // log lines below quote the link after filling, not the raw template.
        Assert.Empty(w.World.RequestsInFlight);
        Assert.Contains("[PevoAds] Refused the impression link \"file:///tmp/com.pevo.sugarcarve/interstitial/" + real.videoName + "+" + real.endCardName + "\": only http and https links are requested.", w.Lines);
        Assert.Contains(w.Lines, l => l.StartsWith("[PevoAds] Refused to open \"javascript:alert('com.pevo.sugarcarve')\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// The argument order is app, format, creatives. The rows show that spaces at the ends are
    /// trimmed but a leading tab and inner spaces stay, that a placeholder may repeat, and that
    /// doubled braces come out as literal ones, so {{0}} gives {0}.
    /// </summary>
    [Theory]
    [InlineData("{0}/{1}/{2}", false, "com.pevo.sugarcarve/interstitial/a+b")]
    [InlineData("  {0}/{1} x/{2}  ", true, "com.pevo.sugarcarve/rewarded x/a+b")]
    [InlineData("\t{2} ", false, "\ta+b")]
    [InlineData("{{0}}/{2}/{2}", false, "{0}/a+b/a+b")]
    public void A_tracker_template_fills_with_the_app_the_format_and_the_creatives(string template, bool rewarded, string filled) =>
        Assert.Equal(filled, AdCard.FillTemplate(template, PromoWorld.PackageId, rewarded, new AdData { videoName = "a", endCardName = "b" }));

    [Fact]
    public void A_template_that_cannot_be_filled_is_not_requested()
    {
        // Only places 0 to 2 have values, so {3} makes the formatting throw. The missing ad data
        // must not fail in some other way first.
        Assert.Throws<FormatException>(() => AdCard.FillTemplate("{3}", PromoWorld.PackageId, false, null));
    }

    [Fact]
    public void Show_is_at_once_for_zero_and_after_real_seconds_otherwise_and_hide_does_not_cancel_it()
    {
        using var w = new PromoWorld(server.Url);
        var p = PartsOf(CopyCard(w));
        // Init comes before Hide and Show, so the parts are set up when the first call reaches
        // them.
        p.Timer.Init();
        p.Close.Init();
        p.Timer.Hide();
        p.Close.Hide();
        // real time: the game standing still does not hold the delayed show back
        w.World.Clock.Scale = 0;

        p.Timer.Show(0);
        Assert.True(p.Timer.IsVisible);
        p.Close.Show(1);
        Assert.False(p.Close.IsVisible);
        // 30 + 29 + 1 frames make exactly one second. The Hide halfway neither cancels nor
        // restarts the pending show: the button is still hidden after frame 59 and visible after
        // frame 60.
        w.Frames(30);
        p.Close.Hide();
        w.Frames(29);
        Assert.False(p.Close.IsVisible);
        w.Frame();
        Assert.True(p.Close.IsVisible);
    }

    [Fact]
    public void The_buttons_slide_in_from_500_units_aside_to_their_resting_place()
    {
        using var w = new PromoWorld(server.Url);
        var p = PartsOf(CopyCard(w));
        p.Skip.Init();
        p.Store.Init();
        // The resting places are read before Hide and Show move the pivots aside.
        var skipRest = p.Skip.pivot!.Position;
        var storeRest = p.Store.pivot!.Position;
        p.Skip.Hide();
        p.Store.Hide();

        p.Skip.Show(0);
        p.Store.Show(1);

        // the skip button is visible at once and has made its first step of the slide
        Assert.True(p.Skip.IsVisible);
        // The skip button comes from the left. Its first step is 500 * 5 / 60, about 41.7 units;
        // at that pace the slide takes 0.2 s.
        Assert.Equal(skipRest.X - 500f + 500f * 5f * (float)w.World.Clock.FrameTime, p.Skip.pivot.Position.X, 0.01f);
        // The store button waits on the right-hand side until its delay is over, and only then
        // starts to move.
        Assert.Equal(new Vector3(storeRest.X + 500f, storeRest.Y, 0f), p.Store.pivot.Position);
        w.Seconds(0.9);
        Assert.Equal(skipRest, p.Skip.pivot.Position);
        Assert.False(p.Store.IsVisible);
        Assert.Equal(new Vector3(storeRest.X + 500f, storeRest.Y, 0f), p.Store.pivot.Position);
        // 1.4 s have now passed: one second of delay and more than enough for the slide.
        w.Seconds(0.5);
        Assert.True(p.Store.IsVisible);
        Assert.Equal(new Vector3(storeRest.X, storeRest.Y, 0f), p.Store.pivot.Position);
    }

    /// <summary>
    /// A started second counts as whole, so 4.2 shows 5 and 0 appears only when nothing is left.
    /// The last row covers a countdown that overshoots: the ceiling of -0.01 is negative zero,
    /// which must still read as a plain 0.
    /// </summary>
    [Theory]
    [InlineData(0.01f, "1")]
    [InlineData(5f, "5")]
    [InlineData(4.2f, "5")]
    [InlineData(0f, "0")]
    [InlineData(-0.01f, "0")]
    public void The_timer_shows_whole_seconds_rounded_up(float left, string shown)
    {
        // TimeUpdate needs nothing but the text element, so no world is built.
        var timer = new Timer { time = new UiText() };

        timer.TimeUpdate(left);

        Assert.Equal(shown, timer.time.text);
    }

    [Fact]
    public void Each_card_starts_with_sound_and_two_mute_clicks_bring_it_back_while_the_end_card_stays_silent()
    {
        using var w = new PromoWorld(server.Url);
        w.InitializeUntilReady();
        var main = PevoAds.GetVideoPlayer()!;
        // Mutes the prepared player beforehand, as if the sound had been left off; opening the
        // card must turn it on again.
        main.SetTrackMuted(0, true);
        Assert.True(PevoAds.ShowInterstitial());
        var p = PartsOf(PevoAds.CurrentAdCard!);
        var mute = p.Video.GetInSubtree<UiButton>()!;

        Assert.False(main.IsTrackMuted(0));
        Assert.True(PevoAds.GetEndCardPlayer()!.IsTrackMuted(0));
        Assert.Same(AdCardArt.SoundOn, p.Video.MuteIcon!.sprite);

        mute.onClick.Invoke();
        Assert.True(main.IsTrackMuted(0));
        Assert.Same(AdCardArt.SoundOff, p.Video.MuteIcon.sprite);
        mute.onClick.Invoke();
        Assert.False(main.IsTrackMuted(0));
        Assert.Same(AdCardArt.SoundOn, p.Video.MuteIcon.sprite);
        // The mute button acts on the main video alone; bringing its sound back must not unmute
        // the end card.
        Assert.True(PevoAds.GetEndCardPlayer()!.IsTrackMuted(0));
    }

    [Fact]
    public void The_card_and_its_end_card_show_their_prepared_first_pictures_in_their_first_frames()
    {
        using var w = new PromoWorld(server.Url);
        w.InitializeUntilReady();
        // the window's way: a picture that is not decoded yet is not waited for, so a decoder
        // started over when the card opens would leave the first frames black
        w.World.GetService<VideoSettings>()!.WaitForFrames = false;
        // Both pictures are copied before the show, because the players go on drawing into these
        // same textures and a mere reference would always equal itself.
        var main = (byte[])PevoAds.GetVideoPlayer()!.outputTexture!.Pixels.Clone();
        var end = (byte[])PevoAds.GetEndCardPlayer()!.outputTexture!.Pixels.Clone();

        Assert.True(PevoAds.ShowInterstitial());
        var p = PartsOf(PevoAds.CurrentAdCard!);
        w.Frame();
        var video = p.Video.RawImage!.texture!;
        Assert.Equal((Video.TextureWidth, Video.TextureHeight), (video.Width, video.Height));
        Assert.Equal(main, video.Pixels);

        p.Card.SkipClick();
        w.Frame();
        var card = p.End.card!.texture!;
        Assert.Equal((EndCard.TextureSide, EndCard.TextureSide), (card.Width, card.Height));
        Assert.Equal(end, card.Pixels);

        // the next ad is prepared into textures of its own: the closed card's are not drawn into again
        p.Card.CloseClick();
        // The next ad counts only once the first card is gone and another is ready; both are
        // needed before a second show.
        Assert.True(w.Until(() => !p.Card.IsLive() && PevoAds.IsAdReady), "no second ad became ready");
        Assert.True(PevoAds.ShowInterstitial());
        var next = PartsOf(PevoAds.CurrentAdCard!);
        Assert.NotSame(video, next.Video.RawImage!.texture);
        Assert.NotSame(card, next.End.card!.texture);
        // The card shows the very texture its player draws into, not a copy of it.
        Assert.Same(next.Video.RawImage.texture, PevoAds.GetVideoPlayer()!.outputTexture);
        Assert.Same(next.End.card.texture, PevoAds.GetEndCardPlayer()!.outputTexture);
    }

    [Fact]
    public void Stopping_the_video_twice_only_stops_the_player_again()
    {
        using var w = new PromoWorld(server.Url);
        w.InitializeUntilReady();
        Assert.True(PevoAds.ShowInterstitial());
        var p = PartsOf(PevoAds.CurrentAdCard!);
        // Held before the stop, so the destroyed image can still be asked whether it is live.
        var image = p.Video.RawImage!;

        p.Video.StopVideo();
        w.Frame();
        // By now the image is gone and the player has no output texture, so the second stop must
        // cope with both being absent.
        p.Video.StopVideo();

        Assert.False(image.IsLive());
        Assert.Null(PevoAds.GetVideoPlayer()!.outputTexture);
        Assert.False(PevoAds.GetVideoPlayer()!.IsPlaying);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.5f, false)]
    public void The_install_button_pulses_and_sparks_only_when_shown_at_once(float delay, bool pulses)
    {
        using var w = new PromoWorld(server.Url);
        w.InitializeUntilReady();
        Assert.True(PevoAds.ShowInterstitial());
        var end = PartsOf(PevoAds.CurrentAdCard!).End;

        // Shown directly, without leaving the video first, so that the delay is the only
        // difference between the two rows.
        end.Show(delay);
        w.Seconds(0.4);
        // Sampled in mid-pulse, when the background should be about a tenth larger; by 1.1 s it
        // must be back at exactly its normal size.
        var grown = end.ButtonBackground!.LocalScale.X;
        w.Seconds(0.7);
        // Sparks are the children of the holder's points, so one spark at each point makes the sum
        // equal the number of points.
        var sparks = end.FxHolder!.Owner.Children.Sum(point => point.Children.Count);

        if (pulses)
        {
            Assert.InRange(grown, 1.05f, 1.15f);
            Assert.Equal(end.FxHolder.Owner.Children.Count, sparks);
            Assert.Equal(Vector3.One, end.ButtonBackground.LocalScale);
        }
        else
        {
            Assert.Equal(1f, grown);
            Assert.Equal(0, sparks);
            // With a delay of 0.5 s the end card is up by 1.1 s, so the missing pulse and sparks
            // are not due to it still being hidden.
            Assert.True(end.IsVisible);
        }
    }

    [Fact]
    public void A_video_that_fails_on_screen_opens_the_end_card_so_the_card_can_be_closed()
    {
        using var w = new PromoWorld(server.Url);
        w.InitializeUntilReady();
        var closed = 0;
        Assert.True(PevoAds.ShowRewarded(null, () => closed++));
        var p = PartsOf(PevoAds.CurrentAdCard!);
        w.Seconds(1);

        var player = PevoAds.GetVideoPlayer()!;
        // Points the running player at a file that does not exist, so that playing again fails
        // while the card is on screen.
        player.url = Path.Combine(w.Root, "gone.mp4");
        player.Play();
        // Ten frames are far less than the video's length, so the end card can only have opened
        // because of the failure. A rewarded card offers no skip, so without this step the viewer
        // could not reach the close button.
        Assert.True(w.Until(() => p.End.IsVisible, 10));
        Assert.True(w.Until(() => p.Close.IsVisible, 80));
        Tap(w, p.Close);

        Assert.True(w.Until(() => closed == 1, 60));
    }
}
