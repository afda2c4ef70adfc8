/*
 * Follows the tracker links of an ad from the answer to the stored hit. A test asks for an ad,
 * fills the link's placeholders through Fill as a client would, requests the result and reads the
 * hit back from the activity store. Clicks are followed one step further, to the game's store
 * page. Unknown games are tried with hand-written paths, since no ad answer would contain them.
 */
using System.Globalization;
using System.Net;
using Backend.Storage;
using Backend.Tests.Support;

namespace Backend.Tests.Ads;

public sealed class TrackerTests
{
    /// <summary>Fills a tracker template the way the ad card does.</summary>
    private static string Fill(string template, string app, bool rewarded, string videoName, string endCardName) =>
        string.Format(CultureInfo.InvariantCulture, template, app, rewarded ? "rewarded" : "interstitial", videoName + "+" + endCardName).Trim(' ');

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Filled_impression_template_is_recorded(bool rewarded)
    {
        await using var host = await BackendHost.StartAsync();
        var ad = await (await host.Client.AskAdAsync("com.test.sugar", "English")).JsonAsync();
        var video = ad.GetProperty("videoName").GetString()!;
        var card = ad.GetProperty("endCardName").GetString()!;

        var response = await host.Client.GetAsync(Fill(ad.GetProperty("impressionTrackerURL").GetString()!, "com.test.sugar", rewarded, video, card));

        Assert.True(response.IsSuccessStatusCode, response.StatusCode.ToString());
        // Single also guards against one request being stored twice.
        var hit = Assert.Single(host.Service<IAdActivityStore>().LatestHits(StoredTrackerHit.Impression, 10));
        // The creatives must come back with their plus sign; decoding the path as form data would
        // turn it into a space.
        Assert.Equal(("com.test.sugar", rewarded ? "rewarded" : "interstitial", video + "+" + card),
            (hit.AppBundleId, hit.AdFormat, hit.Creatives));
        // The ad answer carries the game's name but not its id, while the hit stores the id, so
        // GameName bridges the two.
        Assert.Equal(ad.GetProperty("gameName").GetString(), GameName(hit.GameId));
        Assert.Empty(host.Service<IAdActivityStore>().LatestHits(StoredTrackerHit.Click, 10));
    }

    [Fact]
    public async Task Filled_click_template_is_recorded_and_leads_to_the_games_store_page()
    {
        await using var host = await BackendHost.StartAsync();
        var ad = await (await host.Client.AskAdAsync("com.test.sugar", "English")).JsonAsync();
        var url = Fill(ad.GetProperty("clickTrackerURL").GetString()!, "com.test.sugar", false,
            ad.GetProperty("videoName").GetString()!, ad.GetProperty("endCardName").GetString()!);

        // The client must not follow redirects by itself, or the status seen here would be that of
        // the store page and not the redirect.
        var click = await host.Client.GetAsync(url);
        // Location may be relative or absolute; joining it to the host's address handles both.
        var store = await host.Client.GetAsync(new Uri(host.Address, click.Headers.Location!));

        Assert.Equal(HttpStatusCode.Redirect, click.StatusCode);
        Assert.Single(host.Service<IAdActivityStore>().LatestHits(StoredTrackerHit.Click, 10));
        Assert.Equal(HttpStatusCode.OK, store.StatusCode);
        Assert.Equal("text/html", store.Content.Headers.ContentType?.MediaType);
        var html = await store.Content.ReadAsStringAsync();
        Assert.Contains($"<h1>{ad.GetProperty("gameName").GetString()}</h1>", html, StringComparison.Ordinal);
        // Only the path of the icon is looked for, so the page is free to link it with or without
        // the host.
        Assert.Contains(new Uri(ad.GetProperty("icon").GetString()!).AbsolutePath, html, StringComparison.Ordinal);
    }

    /// <summary>
    /// The paths have the same shape as real ones, with only the game id unknown, so the 404 comes
    /// with an otherwise complete request.
    /// </summary>
    [Theory]
    [InlineData("/api/PevoAds/Impression/no-such-game/com.a/interstitial/a+b")]
    [InlineData("/api/PevoAds/Click/no-such-game/com.a/interstitial/a+b")]
    [InlineData("/store/no-such-game")]
    public async Task Trackers_of_an_unknown_game_answer_404_and_record_nothing(string path)
    {
        await using var host = await BackendHost.StartAsync();

        var response = await host.Client.GetAsync(path);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        var counts = host.Service<IBackendStore>().Counts();
        Assert.Equal((0, 0), (counts.Impressions, counts.Clicks));
    }

    /// <summary>
    /// Names for the ids of the shipped catalogue. An id without an entry comes back unchanged, so
    /// a game added there needs a line here, or the impression test fails when that game is served.
    /// </summary>
    private static string GameName(string gameId) => gameId switch
    {
        "jelly-stack" => "Jelly Stack",
        "lolly-drop" => "Lolly Drop",
        "gummy-sort" => "Gummy Sort",
        _ => gameId,
    };
}
