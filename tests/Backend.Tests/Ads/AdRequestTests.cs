/*
 * Posts ad requests to a running backend and checks the answer a game client would receive. The
 * tests start a host, ask through AskAdAsync or a hand-built form, and read the JSON. Where the
 * effect matters as well, they look into the host's stores for the recorded requests or no-fills.
 * Most use the shipped catalogue, while the no-fit test supplies a folder with a single game.
 * Together they fix the answer's shape, the base address of its links, the choice of game and the
 * refusal of malformed requests.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Backend.Storage;
using Backend.Tests.Support;

namespace Backend.Tests.Ads;

public sealed class AdRequestTests
{
    /// <summary>
    /// Compared with the answer's names as a sequence, so a renamed, added, missing or moved field
    /// fails the test.
    /// </summary>
    private static readonly string[] AdDataFields =
    [
        "gameName", "campaignName", "icon", "videoName", "videoLink", "endCardName", "endCardLink",
        "clickTrackerURL", "impressionTrackerURL",
    ];

    [Fact]
    public async Task Answer_is_one_ad_data_with_its_nine_string_fields_in_order()
    {
        await using var host = await BackendHost.StartAsync();

        var response = await host.Client.AskAdAsync("com.test.sugar", "English");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        var ad = await response.JsonAsync();
        Assert.Equal(AdDataFields, ad.Names());
        Assert.All(ad.EnumerateObject(), p => Assert.Equal(JsonValueKind.String, p.Value.ValueKind));
        Assert.All(ad.EnumerateObject(), p => Assert.NotEqual("", p.Value.GetString()));
        foreach (var link in new[] { "icon", "videoLink", "endCardLink", "clickTrackerURL", "impressionTrackerURL" })
        {
            Assert.StartsWith(host.Address.ToString(), ad.GetProperty(link).GetString(), StringComparison.Ordinal);
        }
        // The client fills these two links itself: {0} takes the app, {1} the ad format and {2}
        // the creatives, as the tracker tests do. All three must survive in the URL unescaped.
        foreach (var template in new[] { "clickTrackerURL", "impressionTrackerURL" })
        {
            var text = ad.GetProperty(template).GetString()!;
            Assert.Contains("{0}", text, StringComparison.Ordinal);
            Assert.Contains("{1}", text, StringComparison.Ordinal);
            Assert.Contains("{2}", text, StringComparison.Ordinal);
            // a format template with no stray braces: filling it must work
            _ = string.Format(System.Globalization.CultureInfo.InvariantCulture, text, "a", "b", "c");
        }
    }

    /// <summary>
    /// The first case sets no public address and expects the listening one. The second ends in a
    /// slash, which must be trimmed before paths are joined to it.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("https://ads.example.com/sugar/", "https://ads.example.com/sugar")]
    [InlineData("http://10.1.2.3:8080", "http://10.1.2.3:8080")]
    public async Task Links_name_the_public_base_address_or_the_listening_one_never_the_request_host(string? publicBase, string? expected)
    {
        await using var host = publicBase is null
            ? await BackendHost.StartAsync()
            : await BackendHost.StartAsync("PublicBaseUrl=" + publicBase);
        using var request = new HttpRequestMessage(HttpMethod.Post, BackendCalls.AdPath)
        {
            Content = new FormUrlEncodedContent([new("BundleId", "com.test.sugar"), new("Language", "English")]),
        };
        // Gives the request a host that is neither the configured nor the listening address, so a
        // link built from the request would fail the prefix checks below.
        request.Headers.Host = "evil.example:666";

        var ad = await (await host.Client.SendAsync(request)).JsonAsync();

        var start = (expected ?? host.BaseUrl) + "/";
        foreach (var link in new[] { "icon", "videoLink", "endCardLink", "clickTrackerURL", "impressionTrackerURL" })
        {
            Assert.StartsWith(start, ad.GetProperty(link).GetString(), StringComparison.Ordinal);
        }
        Assert.StartsWith(start + "media/", ad.GetProperty("videoLink").GetString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Fitting_games_take_turns_and_a_game_never_promotes_itself()
    {
        await using var host = await BackendHost.StartAsync();
        const string jellyStack = "com.sweetfactory.jellystack";

        var english = new List<string>();
        var japanese = new List<string>();
        // Six rounds are enough for both English candidates to come up. Each round asks once per
        // language, so the store should hold 6 x 2 = 12 requests afterwards.
        for (var i = 0; i < 6; i++)
        {
            english.Add((await (await host.Client.AskAdAsync(jellyStack, "English")).JsonAsync()).GetProperty("gameName").GetString()!);
            japanese.Add((await (await host.Client.AskAdAsync(jellyStack, "Japanese")).JsonAsync()).GetProperty("gameName").GetString()!);
        }

        // the shipped catalogue: three games, one of them only for a few languages
        Assert.Equal(["Gummy Sort", "Lolly Drop"], english.Distinct().Order());
        // Jelly Stack is the asking game and Gummy Sort does not run in Japanese, which leaves one
        // candidate for every turn.
        Assert.Equal(["Lolly Drop"], japanese.Distinct());
        var requests = host.Service<IAdActivityStore>().LatestRequests(100);
        // The limit of 100 lies well above the 12 expected, so the count is not cut short by the
        // query.
        Assert.Equal(12, requests.Count);
        Assert.All(requests, r => Assert.NotEqual("jelly-stack", r.GameId));
    }

    /// <summary>
    /// A null in the third place means that no game may be offered.
    /// </summary>
    public static TheoryData<string, string, string?> NoFitCases() => new()
    {
        { "com.only.game", "English", null },        // the only game is the asking one
        { "com.other.app", "Thai", null },           // the only game runs in another language
        { "com.other.app", "German", "Game solo" },  // the control: it fits
    };

    [Theory]
    [MemberData(nameof(NoFitCases))]
    public async Task Answer_is_the_text_null_when_no_game_fits(string bundleId, string language, string? expectedGame)
    {
        // With one game in the catalogue, each case fails for a single reason: "com.only.game" in
        // English is refused only for the asking app, "com.other.app" in Thai only for the
        // language.
        using var catalogue = new CatalogueFolder(("solo", "com.only.game", ["German", "English"]));
        await using var host = await BackendHost.StartAsync(catalogue.Setting);

        var response = await host.Client.AskAdAsync(bundleId, language);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var text = await response.Content.ReadAsStringAsync();
        if (expectedGame is null)
        {
            // No fill is not an error: the status stays 200 and the body is the bare JSON literal,
            // which a client parses to a null object.
            Assert.Equal("null", text);
            // The miss is counted too, once for the one request made.
            Assert.Equal(1, host.Service<IBackendStore>().Counts().NoFills);
        }
        else
        {
            Assert.Equal(expectedGame, (await response.JsonAsync()).GetProperty("gameName").GetString());
        }
    }

    /// <summary>
    /// The second body would be a valid form, so its content type alone must cause the refusal. The
    /// last three have the right type but lack one field or both, and the error then names the two
    /// fields.
    /// </summary>
    public static TheoryData<string, string, string> BadRequests() => new()
    {
        { "application/json", "{\"BundleId\":\"com.a\",\"Language\":\"English\"}", "URL-encoded form" },
        { "text/plain", "BundleId=com.a&Language=English", "URL-encoded form" },
        { "application/x-www-form-urlencoded", "BundleId=com.a", "BundleId and Language" },
        { "application/x-www-form-urlencoded", "Language=English", "BundleId and Language" },
        { "application/x-www-form-urlencoded", "", "BundleId and Language" },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task Request_that_is_not_the_form_is_refused_with_400(string contentType, string body, string fragment)
    {
        await using var host = await BackendHost.StartAsync();
        // ByteArrayContent sets no content type of its own, so the header sent is exactly the one
        // in the case, without an added charset.
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        content.Headers.ContentType = new MediaTypeHeaderValue(contentType);

        var response = await host.Client.PostAsync(BackendCalls.AdPath, content);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains(fragment, (await response.JsonAsync()).GetProperty("error").GetString(), StringComparison.Ordinal);
    }
}
