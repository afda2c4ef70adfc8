/*
 * Drives the AdCoreUtility loaders for ads, icons, end cards and videos over real HTTP, and checks
 * the callbacks, log lines, requests and cache files that result. A test builds a PromoWorld on
 * the shared promo server, or on a LoopbackServer when it needs the raw request or a fixed answer.
 * Run takes one loader through to its end, while StartSequence leaves the frames to the test, so
 * the state between them can be looked at. Outcomes reach the test through the success and failure
 * delegates, which write to locals that are asserted afterwards.
 */
using System.Globalization;
using Engine.Rendering;
using PevoSdk;

namespace Game.Tests.PevoSdk.Ads;

/// <summary>
/// xUnit makes a new instance for each test but one fixture for the class, so the server and the
/// requests it has stored carry over from test to test. Tests that count requests therefore compare
/// with a count taken beforehand.
/// </summary>
public sealed class AdCoreUtilityTests : IClassFixture<ServerFixture>
{
    private readonly PromoServer server;

    public AdCoreUtilityTests(ServerFixture fixture)
    {
        server = fixture.Server;
        // Faults live on the shared server: an "ads" fault left over from one test would make the
        // next one receive garbage or a 503.
        server.Faults.ClearAll();
    }

    // disposed by each test itself: the SDK's state must be back at its start when the test ends
    private PromoWorld NewWorld(string? url = null, long? maxMediaBytes = null, long? maxAnswerBytes = null) =>
        new(url ?? server.Url, maxMediaBytes: maxMediaBytes, maxAnswerBytes: maxAnswerBytes);

    /// <summary>
    /// Other requests can be in flight in the same world, so only those whose URL ends in the ad
    /// endpoint are kept.
    /// </summary>
    private static IEnumerable<Engine.Web.WebRequest> AdRequests(PromoWorld w) =>
        w.World.RequestsInFlight.Where(r => r.Url.EndsWith("/api/PevoAds/GetAd", StringComparison.Ordinal));

    private string Media(string file) => server.Url + "/media/" + file;

    [Theory]
    [InlineData("en-US", "English")]
    [InlineData("tr-TR", "Turkish")]
    [InlineData("zh-Hant-TW", "ChineseTraditional")]
    public void The_ad_request_posts_the_bundle_id_and_the_language_name(string culture, string language)
    {
        using var w = new PromoWorld(server.Url);
        // The language name in the form follows from this culture, so it has to be set before the
        // loader runs.
        w.World.App.Culture = CultureInfo.GetCultureInfo(culture);
        AdData? ad = null;

        w.Run(AdCoreUtility.LoadAd(0, a => ad = a, () => Assert.Fail("no failure expected")));

        // The newest entry is the one just sent; older ones may stem from other tests on the same
        // server.
        var stored = server.Activity.LatestRequests(1).Single();
        Assert.Equal(PromoWorld.PackageId, stored.BundleId);
        Assert.Equal(language, stored.Language);
        Assert.NotNull(ad);
        Assert.False(string.IsNullOrEmpty(ad!.gameName));
        // The expected link is rebuilt from the icon's own file name, so this holds only if the
        // icon is an absolute link into this server's media folder.
        Assert.Equal(server.Url + "/media/" + Path.GetFileName(ad.icon), ad.icon);
        // The tracker link is delivered with its placeholders still unfilled.
        Assert.Contains("{0}/{1}/{2}", ad.impressionTrackerURL);
    }

    [Fact]
    public void The_form_is_url_encoded_in_field_order()
    {
        // The loopback peer keeps the body as text, so field order and encoding can be compared;
        // the promo server's stored BundleId and Language would not show them.
        using var peer = new LoopbackServer(_ => Reply.Ok("null"));
        using var w = NewWorld("http://127.0.0.1:" + peer.Port);

        // A "null" answer ends in the failure path, so this run also needs a missing failure
        // callback to be tolerated.
        w.Run(AdCoreUtility.LoadAd(0, null, null));

        var request = Assert.Single(peer.Requests);
        Assert.Equal("POST", request.Method);
        Assert.Equal("/api/PevoAds/GetAd", request.Target);
        // Only the start is compared, which leaves room for a charset parameter after the media
        // type.
        Assert.StartsWith("application/x-www-form-urlencoded", request.Headers["Content-Type"]);
        Assert.Equal("BundleId=com.pevo.sugarcarve&Language=English", request.BodyText);
    }

    /// <summary>
    /// A JSON null and an empty body both mean that there is no ad to give: the failure callback
    /// runs once, and the log stays quiet, unlike for a body that cannot be parsed.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("")]
    public void No_ad_fails_without_a_log_line(string body)
    {
        using var peer = new LoopbackServer(_ => Reply.Ok(body));
        using var w = NewWorld("http://127.0.0.1:" + peer.Port);
        var failures = 0;

        w.Run(AdCoreUtility.LoadAd(0, _ => Assert.Fail("no ad expected"), () => failures++));

        Assert.Equal(1, failures);
        Assert.DoesNotContain(w.Lines, l => l.StartsWith("[PevoAds]", StringComparison.Ordinal));
    }

    [Fact]
    public void A_body_that_is_not_json_gives_its_line_and_the_failure()
    {
        server.Fault("ads", "garbage");
        using var w = NewWorld();
        var failures = 0;

        w.Run(AdCoreUtility.LoadAd(0, _ => Assert.Fail("no ad expected"), () => failures++));

        Assert.Equal(1, failures);
        Assert.Contains(w.Lines, l => l.StartsWith("[PevoAds] Error handling ad's json. Error: ", StringComparison.Ordinal));
        // The error text is part of the logged line, so a line break inside it would split one
        // entry into several.
        Assert.DoesNotContain(w.Lines, l => l.Contains('\n'));
    }

    [Fact]
    public void An_http_error_is_logged_with_its_status()
    {
        server.Fault("ads", "503");
        using var w = NewWorld();
        var failures = 0;

        w.Run(AdCoreUtility.LoadAd(0, _ => Assert.Fail("no ad expected"), () => failures++));

        Assert.Equal(1, failures);
        // The whole line is compared, so the status code and its reason phrase both have to come
        // through.
        Assert.Contains("[PevoAds] Error: HTTP/1.1 503 Service Unavailable", w.Lines);
    }

    [Fact]
    public void A_success_callback_that_throws_leads_to_the_json_line_and_the_failure_after_it()
    {
        using var w = NewWorld();
        var calls = new List<string>();

        // The success callback runs under the same error handling as the JSON parsing. An
        // exception from it is reported as a JSON error and followed by the failure callback, so a
        // caller can see both callbacks for one load, in this order.
        w.Run(AdCoreUtility.LoadAd(0, _ =>
        {
            calls.Add("success");
            throw new InvalidOperationException("the caller broke");
        }, () => calls.Add("failure")));

        Assert.Equal(["success", "failure"], calls);
        // the failure's kind and message, on one line, without a stack trace and the build's source paths
        Assert.Contains("[PevoAds] Error handling ad's json. Error: InvalidOperationException: the caller broke", w.Lines);
        Assert.DoesNotContain(w.Lines, l => l.Contains(" at ", StringComparison.Ordinal) || l.Contains(".cs:line", StringComparison.Ordinal));
    }

    [Fact]
    public void A_delay_of_zero_still_sends_the_request_on_a_later_frame()
    {
        using var w = NewWorld();
        // The argument asks for up to 1000 entries, so the later "one more" comparison relies on
        // the shared log staying below that number.
        var before = server.Activity.LatestRequests(1000).Count;

        var sequence = w.Ads.StartSequence(AdCoreUtility.LoadAd(0, null, null));
        // Even with a delay of 0 nothing is in flight straight after the start; the request
        // appears with the frame stepped below.
        Assert.Empty(AdRequests(w));
        w.Host.Frame();
        // the core's own country lookup is in flight beside it
        Assert.Single(AdRequests(w));
        // The server's log is counted only after the sequence has ended, when the request has
        // surely arrived.
        w.Until(() => sequence.IsDone);

        Assert.Equal(before + 1, server.Activity.LatestRequests(1000).Count);
    }

    [Fact]
    public void Offline_the_ad_request_is_not_sent()
    {
        using var w = NewWorld();
        w.World.Network.Offline = true;
        var failures = 0;

        w.Run(AdCoreUtility.LoadAd(0, _ => Assert.Fail("no ad expected"), () => failures++));

        Assert.Equal(1, failures);
        Assert.Contains("[PevoAds] No internet connection to load ad.", w.Lines);
    }

    [Fact]
    public void An_answer_above_its_limit_fails()
    {
        // 64 bytes is less than the server's ad answer, and the same number has to turn up in the
        // logged line.
        using var w = NewWorld(maxAnswerBytes: 64);
        var failures = 0;

        w.Run(AdCoreUtility.LoadAd(0, _ => Assert.Fail("no ad expected"), () => failures++));

        Assert.Equal(1, failures);
        Assert.Contains("[PevoAds] Error: Response larger than 64 bytes", w.Lines);
    }

    [Fact]
    public void The_icon_becomes_a_centred_sprite_and_is_cached()
    {
        using var w = NewWorld();
        Sprite? icon = null;

        w.Run(AdCoreUtility.LoadIcon(Media("jelly-stack-icon.png"), s => icon = s, () => Assert.Fail("no failure expected")));

        Assert.NotNull(icon);
        // The size is that of the image in pixels, and a normalised pivot of 0.5 on both axes is
        // its centre.
        Assert.Equal(new System.Numerics.Vector2(256, 256), icon!.Size);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), icon.NormalisedPivot);
        Assert.True(File.Exists(w.CacheFolder(AdCoreUtility.ICONS_PATH) + "/jelly-stack-icon.png"));
    }

    [Fact]
    public void An_icon_that_is_not_an_image_fails_and_is_not_cached()
    {
        // The media request is answered, but with bytes that do not decode as an image. Left in
        // the cache, they would be met again by the next load of the same link.
        server.Fault("media", "garbage");
        using var w = NewWorld();
        var failures = 0;

        w.Run(AdCoreUtility.LoadIcon(Media("jelly-stack-icon.png"), _ => Assert.Fail("no icon expected"), () => failures++));

        Assert.Equal(1, failures);
        Assert.Contains("[PevoAds] Error trying to parse icon.", w.Lines);
        Assert.False(File.Exists(w.CacheFolder(AdCoreUtility.ICONS_PATH) + "/jelly-stack-icon.png"));
    }

    /// <summary>
    /// With 2 old files none is removed and the download makes 3. With 3, one goes and the total
    /// stays 3. With 5, one goes and the total stays 5: a download frees a single place and does
    /// not trim the folder down to three.
    /// </summary>
    [Theory]
    [InlineData(2, 3)]
    [InlineData(3, 3)]
    [InlineData(5, 5)]
    public void A_download_makes_room_for_itself(int before, int after)
    {
        using var w = NewWorld();
        var folder = w.CacheFolder(AdCoreUtility.VIDEOS_PATH);
        Directory.CreateDirectory(folder);
        var old = Enumerable.Range(0, before).Select(i => Path.Combine(folder, $"old{i}.mp4")).ToList();
        foreach (var f in old) File.WriteAllBytes(f, [1, 2, 3]);
        string? path = null;

        w.Run(AdCoreUtility.LoadVideo(Media("lolly-drop-main.mp4"), p => path = p, () => Assert.Fail("no failure expected")));

        Assert.Equal(folder + "/lolly-drop-main.mp4", path);
        // The expected bytes come from the copy of the clip beside the test assembly, so a
        // truncated or altered download shows up here.
        Assert.Equal(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Promo", "lolly-drop-main.mp4")), File.ReadAllBytes(path!));
        Assert.Equal(after, Directory.GetFiles(folder).Length);
        // with fewer than three nothing goes; from three on exactly one old file does
        Assert.Equal(before < 3 ? 0 : 1, old.Count(f => !File.Exists(f)));
    }

    [Fact]
    public void A_query_string_is_part_of_the_cache_name()
    {
        using var w = NewWorld();
        var folder = w.CacheFolder(AdCoreUtility.CARDS_PATH);
        var paths = new List<string>();

        // The first two loads use the same link and must share one file; the third differs only in
        // its query and must get its own.
        w.Run(AdCoreUtility.LoadCard(Media("gummy-sort-endcard.mp4?v=2"), paths.Add, () => Assert.Fail("no failure expected")));
        w.Run(AdCoreUtility.LoadCard(Media("gummy-sort-endcard.mp4?v=2"), paths.Add, () => Assert.Fail("no failure expected")));
        w.Run(AdCoreUtility.LoadCard(Media("gummy-sort-endcard.mp4?v=3"), paths.Add, () => Assert.Fail("no failure expected")));

        Assert.Equal([folder + "/gummy-sort-endcard.mp4?v=2", folder + "/gummy-sort-endcard.mp4?v=2", folder + "/gummy-sort-endcard.mp4?v=3"], paths);
        // Three loads leave two files, because the repeated link did not add another.
        Assert.Equal(2, Directory.GetFiles(folder).Length);
    }

    [Fact]
    public void Cached_files_are_delivered_offline_once_checked_and_decoded_beside_the_frames()
    {
        using var w = NewWorld();
        // The files are put into the cache folders by hand before the network goes away, so a
        // delivery can only come from the cache.
        foreach (var (kind, file) in new[] { (AdCoreUtility.ICONS_PATH, "lolly-drop-icon.png"), (AdCoreUtility.CARDS_PATH, "lolly-drop-endcard.mp4"), (AdCoreUtility.VIDEOS_PATH, "lolly-drop-main.mp4") })
        {
            Directory.CreateDirectory(w.CacheFolder(kind));
            File.Copy(Path.Combine(AppContext.BaseDirectory, "Promo", file), w.CacheFolder(kind) + "/" + file);
        }
        w.World.Network.Offline = true;
        Sprite? icon = null;
        string? card = null, video = null;

        // The loaders are started side by side instead of through Run, so the test can see that
        // none has delivered anything before a frame has passed.
        w.Ads.StartSequence(AdCoreUtility.LoadIcon(Media("lolly-drop-icon.png"), s => icon = s, () => Assert.Fail("cached")));
        w.Ads.StartSequence(AdCoreUtility.LoadCard(Media("lolly-drop-endcard.mp4"), p => card = p, () => Assert.Fail("cached")));
        w.Ads.StartSequence(AdCoreUtility.LoadVideo(Media("lolly-drop-main.mp4"), p => video = p, () => Assert.Fail("cached")));

        Assert.Null(icon);
        Assert.Null(card);
        // checked against what was downloaded, and the icon decoded, on workers: a frame or two later
        Assert.True(w.Until(() => icon is not null && card is not null && video is not null, 3));
        Assert.Equal((256f, 256f), (icon!.Width, icon.Height));
        Assert.Equal(w.CacheFolder(AdCoreUtility.CARDS_PATH) + "/lolly-drop-endcard.mp4", card);
        Assert.Equal(w.CacheFolder(AdCoreUtility.VIDEOS_PATH) + "/lolly-drop-main.mp4", video);
    }

    [Theory]
    [InlineData("a FIFO")]
    [InlineData("a device")]
    public void A_cached_file_that_is_not_a_regular_file_is_not_opened_but_removed_and_fetched_again(string what)
    {
        using var w = NewWorld();
        var cached = w.CacheFolder(AdCoreUtility.VIDEOS_PATH) + "/lolly-drop-main.mp4";
        Directory.CreateDirectory(w.CacheFolder(AdCoreUtility.VIDEOS_PATH));
        // Each case puts something at the cache path that has a name like a cached video but no
        // ordinary content. Both need a Unix-like system, for the mkfifo command and for
        // /dev/zero.
        if (what == "a FIFO")
        {
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", cached);
            mkfifo.WaitForExit();
        }
        else File.CreateSymbolicLink(cached, "/dev/zero");
        string? path = null;

        // Reading a FIFO that has no writer blocks, and /dev/zero has no end, so a loader that
        // simply read the cached entry would not finish. It has to look at the kind of entry
        // before opening it.
        TempFolder.Bounded(() =>
        {
            w.Run(AdCoreUtility.LoadVideo(Media("lolly-drop-main.mp4"), p => path = p, () => Assert.Fail("fetched again")));
            return true;
        });

        Assert.Equal(cached, path);
        // The path is the same as before, so this tells the new download from the old FIFO or
        // link.
        Assert.True(Engine.Storage.FileEntry.IsRegularFile(cached));
        Assert.Equal(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Promo", "lolly-drop-main.mp4")), File.ReadAllBytes(cached));
        Assert.Contains(w.Lines, l => l.StartsWith("[PevoAds] The cached video lolly-drop-main.mp4 cannot be used (it is a FIFO, socket or device", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("cut to half")]
    [InlineData("changed in place")]
    public void A_cached_video_that_is_no_longer_what_was_downloaded_is_fetched_again(string damage)
    {
        using var w = NewWorld();
        string? first = null;
        // A real download comes first, so the loader has seen the intact file before it is
        // damaged.
        w.Run(AdCoreUtility.LoadVideo(Media("lolly-drop-main.mp4"), p => first = p, () => Assert.Fail("downloaded")));
        var original = File.ReadAllBytes(first!);
        // Halving changes the length, which a size comparison would find. The other case flips
        // every bit of the last byte, for example 0x12 to 0xED, and keeps the length, so only a
        // look at the content can find it.
        var damaged = damage == "cut to half" ? original[..(original.Length / 2)] : [.. original[..^1], (byte)(original[^1] ^ 0xFF)];
        File.WriteAllBytes(first!, damaged);
        string? again = null;

        w.Run(AdCoreUtility.LoadVideo(Media("lolly-drop-main.mp4"), p => again = p, () => Assert.Fail("fetched again")));

        Assert.Equal(first, again);
        Assert.Equal(original, File.ReadAllBytes(again!));
        // The reason in the parentheses is left open, because the two kinds of damage need not
        // give the same one.
        Assert.Contains(w.Lines, l => l.StartsWith("[PevoAds] The cached video lolly-drop-main.mp4 cannot be used (", StringComparison.Ordinal)
            && l.EndsWith("); it is fetched again.", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first three links reach the server's media path but end in no usable file name: "." and
    /// ".." would mean a folder. The next five lack an http or https scheme, the last of them being
    /// a bare path. Empty and null share one message of their own.
    /// </summary>
    [Theory]
    [InlineData("{server}/media/", "names no file that can be cached")]
    [InlineData("{server}/media/.", "names no file that can be cached")]
    [InlineData("{server}/media/..", "names no file that can be cached")]
    [InlineData("file:///etc/hostname", "only http and https links are fetched")]
    [InlineData("data:video/mp4;base64,AAAA", "only http and https links are fetched")]
    [InlineData("javascript:alert(1)", "only http and https links are fetched")]
    [InlineData("pevo://media/clip.mp4", "only http and https links are fetched")]
    [InlineData("/media/clip.mp4", "only http and https links are fetched")]
    [InlineData("", "The ad names no video file.")]
    [InlineData(null, "The ad names no video file.")]
    public void A_link_that_cannot_be_fetched_or_cached_fails_with_a_line(string? url, string line)
    {
        using var w = NewWorld();
        // Attribute arguments must be constants and the server's address is known only at run
        // time, so it is filled in here; a null link stays null.
        url = url?.Replace("{server}", server.Url, StringComparison.Ordinal);
        var before = server.Activity.LatestRequests(1000).Count;
        var failures = 0;

        w.Run(AdCoreUtility.LoadVideo(url, _ => Assert.Fail("nothing to deliver"), () => failures++));

        Assert.Equal(1, failures);
        Assert.Contains(w.Lines, l => l.StartsWith("[PevoAds] ", StringComparison.Ordinal) && l.Contains(line, StringComparison.Ordinal));
        // This accepts a cache folder that was not created as well as one that is empty.
        Assert.False(Directory.Exists(w.CacheFolder(AdCoreUtility.VIDEOS_PATH)) && Directory.EnumerateFileSystemEntries(w.CacheFolder(AdCoreUtility.VIDEOS_PATH)).Any());
        // A refused link must neither leave a request open nor, by the count below, have reached
        // the server.
        Assert.Empty(w.World.RequestsInFlight);
        Assert.Equal(before, server.Activity.LatestRequests(1000).Count);
    }

    [Fact]
    public void A_folder_in_the_cache_file_s_place_fails_the_fetch()
    {
        using var w = NewWorld();
        // A directory occupies the path where the downloaded card should go, so the download
        // itself can work but storing it cannot. The log then speaks of caching rather than of a
        // missing card.
        Directory.CreateDirectory(w.CacheFolder(AdCoreUtility.CARDS_PATH) + "/jelly-stack-endcard.mp4");
        var failures = 0;

        w.Run(AdCoreUtility.LoadCard(Media("jelly-stack-endcard.mp4"), _ => Assert.Fail("nothing to deliver"), () => failures++));

        Assert.Equal(1, failures);
        Assert.Contains(w.Lines, l => l.StartsWith("[PevoAds] The end card could not be cached: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The clip is larger than 1000 bytes and smaller than 50 * 1024 * 1024 = 52,428,800 bytes, so
    /// the first limit stops it and the second lets it pass.
    /// </summary>
    [Theory]
    [InlineData(1000, false)]
    [InlineData(50L * 1024 * 1024, true)]
    public void A_media_file_above_the_size_limit_fails(long limit, bool passes)
    {
        using var w = NewWorld(maxMediaBytes: limit);
        var outcome = "";

        w.Run(AdCoreUtility.LoadVideo(Media("jelly-stack-main.mp4"), _ => outcome = "path", () => outcome = "failure"));

        // A stopped download must leave no file behind, since a later load would look for the clip
        // at that path.
        Assert.Equal(passes ? "path" : "failure", outcome);
        Assert.Equal(passes, File.Exists(w.CacheFolder(AdCoreUtility.VIDEOS_PATH) + "/jelly-stack-main.mp4"));
        if (!passes) Assert.Contains("[PevoAds] Video not found.", w.Lines);
    }

    [Theory]
    [InlineData("icon", "[PevoAds] No internet connection to load icon.")]
    [InlineData("card", "[PevoAds] No internet connection to retrieve endCard.")]
    [InlineData("video", "[PevoAds] No internet connection to ping video.")]
    public void Offline_and_not_cached_each_kind_says_so(string kind, string line)
    {
        using var w = NewWorld();
        w.World.Network.Offline = true;
        var failures = 0;
        // This file was put into no cache folder, so each loader misses there and has to turn to
        // the network.
        var url = Media("nothing-here.bin");

        // The discard arm serves "video"; a new kind added to the cases without its own arm would
        // silently be loaded as a video.
        w.Run(kind switch
        {
            "icon" => AdCoreUtility.LoadIcon(url, _ => { }, () => failures++),
            "card" => AdCoreUtility.LoadCard(url, _ => { }, () => failures++),
            _ => AdCoreUtility.LoadVideo(url, _ => { }, () => failures++),
        });

        Assert.Equal(1, failures);
        Assert.Contains(line, w.Lines);
    }

    [Fact]
    public void A_missing_file_on_the_server_is_not_found()
    {
        using var w = NewWorld();
        var failures = 0;

        // The network is up here, so the message is the one for a failed fetch and not the offline
        // one.
        w.Run(AdCoreUtility.LoadCard(Media("missing.mp4"), _ => { }, () => failures++));

        Assert.Equal(1, failures);
        Assert.Contains("[PevoAds] Card not found.", w.Lines);
    }
}
