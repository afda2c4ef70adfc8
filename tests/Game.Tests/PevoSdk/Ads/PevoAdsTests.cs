/*
 * Drives the static PevoAds service through loading, showing and closing ads in a headless
 * PromoWorld, whose frames are stepped by hand against a running ad server. Each test builds a
 * fresh world, but the server is shared through ServerFixture, so the constructor clears the
 * faults an earlier test may have set. A test first arranges faults, cached files or the network
 * state, then starts the service with Initialize or InitializeUntilReady and steps frames until a
 * condition holds. Results are read from the console lines, the analytics events and the static
 * members of PevoAds.
 */
using Engine.Core;
using Engine.Diagnostics;
using PevoSdk;
using PevoSdk.Ads;

namespace Game.Tests.PevoSdk.Ads;

public sealed class PevoAdsTests : IClassFixture<ServerFixture>
{
    /// <summary>
    /// FramesOf compares whole lines for equality, so this has to match the service's console text
    /// exactly.
    /// </summary>
    private const string NoNetwork = "[PevoAds] No internet connection to load ad.";

    private readonly PromoServer server;

    public PevoAdsTests(ServerFixture fixture)
    {
        server = fixture.Server;
        server.Faults.ClearAll();
    }

    /// <summary>
    /// The shared server keeps the requests of earlier tests, so a single reading means little;
    /// tests compare it with a value taken just before the step they check.
    /// </summary>
    private int AdRequests => server.Activity.LatestRequests(10_000).Count;

    private static List<long> FramesOf(PromoWorld w, string text) =>
        w.World.Console.Lines.Where(l => l.Text == text).Select(l => l.Frame).ToList();

    [Fact]
    public void Offline_the_chain_retries_after_3_6_and_9_seconds_without_events()
    {
        using var w = new PromoWorld(server.Url);
        w.World.Network.Offline = true;

        w.Ads.Initialize();
        // Attempts fall at about 0, 3, 9 and 18 s. The extra half second takes in the fourth one
        // and ends long before a fifth, which would come 12 s later.
        w.Seconds(3 + 6 + 9 + 0.5);

        var frames = FramesOf(w, NoNetwork);
        Assert.Equal(4, frames.Count);
        // Zipping the list with itself shifted by one gives the gap between neighbouring attempts.
        // At 60 frames a second, 180, 360 and 540 frames are 3, 6 and 9 s.
        Assert.Equal([180L, 360L, 540L], frames.Zip(frames.Skip(1), (a, b) => b - a));
        Assert.Contains("[PevoAds] Initialized.", w.Lines);
        Assert.Empty(w.Events);
        // Each failure adds 3 s, so after four failures the next wait is 12 s.
        Assert.Equal(12f, PevoAds.LoadDelay);
    }

    [Fact]
    public void Failures_online_send_their_event_and_a_success_resets_the_delay()
    {
        // Only the first two ad requests fail, so the third attempt succeeds and the delay must
        // drop from 6 back to 0.
        server.Fault("ads", "500", count: 2);
        using var w = new PromoWorld(server.Url);

        w.InitializeUntilReady();

        Assert.Equal(["pevoads_jsonFailed", "pevoads_jsonFailed"], w.Events);
        Assert.Equal(0f, PevoAds.LoadDelay);
        Assert.NotNull(PevoAds.GetAdData());
        Assert.NotNull(PevoAds.GetIcon());
        Assert.True(PevoAds.GetVideoPlayer()!.IsPrepared);
        Assert.True(PevoAds.GetEndCardPlayer()!.IsPrepared);
        Assert.True(PevoAds.GetEndCardPlayer()!.looping);
        Assert.False(PevoAds.GetVideoPlayer()!.looping);

        Assert.True(PevoAds.ShowInterstitial());
        var card = PevoAds.CurrentAdCard!;
        card.CloseClick();
        // Read after the click but before another frame runs, so a request sent while the card is
        // still closing would break the equality below.
        var before = AdRequests;
        w.Until(() => !card.IsLive(), 120);
        // the close asks for the next ad at once: its request goes out on the next frame
        Assert.Equal(before, AdRequests);
        w.Frames(2);
        Assert.Equal(before + 1, AdRequests);
    }

    [Fact]
    public void A_failed_end_card_drops_the_ad_and_starts_again_with_a_new_request()
    {
        using var w = new PromoWorld(server.Url);
        // every icon is cached, so the first media download is the end card
        Directory.CreateDirectory(w.CacheFolder(AdCoreUtility.ICONS_PATH));
        foreach (var icon in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Promo"), "*-icon.png"))
            File.Copy(icon, w.CacheFolder(AdCoreUtility.ICONS_PATH) + "/" + Path.GetFileName(icon));
        // The fault is used up by one download. With the icons cached that is the end card, and
        // the retry then gets its media normally.
        server.Fault("media", "404", count: 1);

        w.Ads.Initialize();
        Assert.True(w.Until(() => w.Events.Count > 0, 60));

        Assert.Equal(["pevoads_gifFailed"], w.Events);
        Assert.Contains("[PevoAds] Card not found.", w.Lines);
        Assert.Null(PevoAds.GetAdData());
        Assert.Null(PevoAds.GetIcon());
        var failedAt = w.World.Clock.RealTime;
        var before = AdRequests;
        Assert.True(w.Until(() => AdRequests > before, 400));
        // The first failure sets a 3 s wait. The upper bound leaves about three frames for the
        // request to go out and be stored.
        Assert.InRange(w.World.Clock.RealTime - failedAt, 2.99, 3.05);
        Assert.True(w.Until(() => PevoAds.IsAdReady));
    }

    [Fact]
    public void A_main_video_its_player_cannot_play_fails_its_step()
    {
        using var w = new PromoWorld(server.Url);
        // the cached copy of every main video is broken: downloads are skipped and the player refuses it
        Directory.CreateDirectory(w.CacheFolder(AdCoreUtility.VIDEOS_PATH));
        // The copies keep the shipped file names, because a cached file is found by its name;
        // under another name the video would be downloaded and would play.
        foreach (var video in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Promo"), "*-main.mp4"))
            File.WriteAllText(w.CacheFolder(AdCoreUtility.VIDEOS_PATH) + "/" + Path.GetFileName(video), "not a video");

        w.Ads.Initialize();
        Assert.True(w.Until(() => w.Events.Count > 0, 300));

        Assert.Equal(["pevoads_videoFailed"], w.Events);
        Assert.False(PevoAds.IsAdReady);
        Assert.Equal(3f, PevoAds.LoadDelay);
        Assert.Null(PevoAds.GetAdData());
        // the broken copy is gone, so the next attempt downloads the video and the ad gets ready
        var broken = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Promo"), "*-main.mp4").Length;
        // Only the copy that was tried is removed, so all broken files but one are still in the
        // cache folder.
        Assert.Equal(broken - 1, Directory.GetFiles(w.CacheFolder(AdCoreUtility.VIDEOS_PATH)).Count(f => File.ReadAllText(f) == "not a video"));
        Assert.Contains(w.Lines, l => l.StartsWith("[PevoAds] The cached file ", StringComparison.Ordinal) && l.EndsWith(" cannot be played; it is removed.", StringComparison.Ordinal));
        Assert.True(w.Until(() => PevoAds.IsAdReady));
        Assert.Equal(0f, PevoAds.LoadDelay);
    }

    [Fact]
    public void A_main_video_that_downloads_but_never_plays_backs_off_instead_of_asking_again_every_three_seconds()
    {
        using var w = new PromoWorld(server.Url);
        // icons and end cards are cached; every media download answers 200 with a page that is no video, as a login page would
        foreach (var (folder, pattern) in new[] { (AdCoreUtility.ICONS_PATH, "*-icon.png"), (AdCoreUtility.CARDS_PATH, "*-endcard.mp4") })
        {
            Directory.CreateDirectory(w.CacheFolder(folder));
            foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Promo"), pattern))
                File.Copy(file, w.CacheFolder(folder) + "/" + Path.GetFileName(file));
        }
        // Without a count the fault stays on for each media download until it is cleared, so the
        // retries fail as well.
        server.Fault("media", "garbage");

        w.Ads.Initialize();
        // Attempts fall at about 0, 3 and 9 s, and the next is due at 18 s, so 11 s sees exactly
        // three failures. A delay that was reset by the successful download would give more
        // events.
        w.Seconds(3 + 6 + 2);

        Assert.Equal(["pevoads_videoFailed", "pevoads_videoFailed", "pevoads_videoFailed"], w.Events);
        Assert.Equal(9f, PevoAds.LoadDelay);
        // no download that failed to play stays cached as a hit
        Assert.Empty(Directory.GetFiles(w.CacheFolder(AdCoreUtility.VIDEOS_PATH)));
        server.Faults.ClearAll();
    }

    [Fact]
    public void An_interstitial_with_callbacks_and_no_ad_calls_close_once()
    {
        using var w = new PromoWorld(server.Url);
        var calls = new List<string>();

        // The service was not started, so no ad can be ready. The close callback still runs, which
        // lets a caller that continues its flow on close go on.
        var shown = PevoAds.ShowInterstitial(() => calls.Add("open"), () => calls.Add("close"));

        Assert.False(shown);
        Assert.Equal(["close"], calls);
        Assert.Equal(["pevoads_inter_unavailable"], w.Events);
    }

    [Fact]
    public void Offline_a_show_request_is_refused_silently_and_the_ad_stays_ready()
    {
        using var w = new PromoWorld(server.Url);
        w.InitializeUntilReady();
        w.World.Network.Offline = true;

        Assert.False(PevoAds.ShowInterstitial());
        Assert.False(PevoAds.ShowRewarded());

        // Being offline sends no event, unlike a request without a ready ad, which reports itself
        // as unavailable.
        Assert.Empty(w.Events);
        Assert.True(PevoAds.IsAdReady);
    }

    [Fact]
    public void Pending_rewarded_callbacks_are_called_by_a_later_card()
    {
        using var w = new PromoWorld(server.Url);
        var calls = new List<string>();

        // Unlike an interstitial, a refused rewarded request does not call close; both callbacks
        // are kept for the next rewarded card.
        Assert.False(PevoAds.ShowRewarded(() => calls.Add("open"), () => calls.Add("close")));
        Assert.Empty(calls);
        Assert.Equal(["pevoads_rw_unavailable"], w.Events);

        w.InitializeUntilReady();
        // Passes no callbacks, so the open and close calls seen below can only be those kept from
        // the refused request.
        Assert.True(PevoAds.ShowRewarded());
        Assert.Equal(["open"], calls);
        var card = PevoAds.CurrentAdCard!;
        Assert.Equal(PevoAds.RewardedCardName, card.Owner.Name);
        Assert.Same(w.Ads.Owner, card.Owner.Parent);

        card.CloseClick();
        w.Until(() => !card.IsLive(), 120);
        Assert.Equal(["open", "close"], calls);
    }

    [Fact]
    public void Two_show_requests_in_a_row_open_one_card()
    {
        using var w = new PromoWorld(server.Url);
        w.InitializeUntilReady();

        Assert.True(PevoAds.ShowInterstitial());
        // The first card has taken the ad, so the second request is refused and reported as
        // unavailable.
        Assert.False(PevoAds.ShowInterstitial());

        Assert.Equal(["pevoads_inter_impression", "pevoads_inter_unavailable"], w.Events);
        Assert.Single(w.World.FindAll<AdCard>(), c => c.Owner.Name == PevoAds.InterstitialCardName);
    }

    [Fact]
    public void A_closed_card_stamps_the_pacing_anchor_and_drops_the_shown_ad()
    {
        using var w = new PromoWorld(server.Url);
        var calls = 0;
        w.InitializeUntilReady();
        var shownAt = new DateTime(2026, 12, 25, 9, 30, 0, DateTimeKind.Local);
        // Pins the wall clock to a known time, so the stamp can be measured against it.
        w.World.Clock.Wall.Set(shownAt);

        Assert.True(PevoAds.ShowInterstitial(null, () => calls++));
        var card = PevoAds.CurrentAdCard!;
        card.CloseClick();
        w.Until(() => !card.IsLive(), 120);

        Assert.Equal(1, calls);
        // The stamp is written when the card has finished closing and not when it opens, which
        // puts it about 30 to 36 frames after the pinned time.
        Assert.InRange((Advertisements.lastAdShowTime - shownAt).TotalSeconds, 0.49, 0.6);
        Assert.Null(PevoAds.CurrentAdCard);
        Assert.False(PevoAds.GetVideoPlayer()!.IsPrepared);
        Assert.DoesNotContain(w.World.Console.Lines, l => l.Level == LogLevel.Error);
    }
}
