/*
 * Runs the SDK's startup in a headless world against a local server and checks what the country
 * lookup leaves behind: the [Location] console lines, the parsed details and the country code. A
 * test starts its server, builds a rig on that address, stores consent, opens scene 0 and then
 * steps frames by hand. Most tests let the request finish between frames, while the timeout test
 * holds the reply back and counts frames instead. An answer that fails, is refused or has no
 * usable code is expected to end in the country ZZ, with the startup still running.
 */
namespace Game.Tests.PevoSdk.Core;

/// <summary>The country lookup at the start of the startup, against a loopback server that answers one fixed reply.</summary>
public sealed class CountryLookupTests
{
    /// <summary>
    /// Carries more than the record takes in (localityInfo, extra) and leaves postcode out, so the
    /// tests can check both the ignored parts and the value of a missing field.
    /// </summary>
    private const string Germany =
        "{\"latitude\":52.52,\"longitude\":13.405,\"lookupSource\":\"ipGeolocation\",\"countryName\":\"Germany\",\"countryCode\":\"DE\",\"city\":\"Berlin\",\"localityInfo\":{\"administrative\":[{\"order\":2,\"name\":\"Germany\"}]},\"extra\":1}";

    // each frame first lets the lookup's request finish, so the answer lands on the same frame every run
    private static BootstrapRig Settled(LoopbackServer server)
    {
        var rig = new BootstrapRig(server: server.Url("")).WithStoredConsent();
        // Set before Open, so that it already holds on frame 0, when the lookup is sent.
        rig.Host.WaitForOutsideWork = true;
        return rig.Open();
    }

    /// <summary>
    /// Each row is status, reason, body, the one expected console line and the resulting country.
    /// An empty or null code still counts as a parsed answer and logs the normal line, but gives
    /// ZZ. A null name prints as nothing, which leaves two spaces before the colon. Valid JSON of
    /// the wrong shape, such as an array, gets the same line as HTML. With status 500 the body is
    /// not used, though it holds a good DE.
    /// </summary>
    public static TheoryData<int, string, string, string, string> Answers => new()
    {
        { 200, "OK", Germany, "[Location] Germany : DE", "DE" },
        { 200, "OK", "{\"countryName\":\"Nowhere\",\"countryCode\":\"\"}", "[Location] Nowhere : ", "ZZ" },
        { 200, "OK", "{\"countryCode\":null}", "[Location]  : ", "ZZ" },
        { 200, "OK", "<html>not today</html>", "[Location] Error trying to parse content to Country details.", "ZZ" },
        { 200, "OK", "[\"DE\"]", "[Location] Error trying to parse content to Country details.", "ZZ" },
        { 500, "Internal Server Error", Germany, "[Location] Error getting position details.", "ZZ" },
        { 404, "Not Found", "", "[Location] Error getting position details.", "ZZ" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void One_request_gives_one_line_and_the_country_the_tracker_will_stamp(int code, string reason, string body, string line, string country)
    {
        using var server = LoopbackServer.Answering(code, reason, body);
        using var rig = Settled(server);

        // sent on frame 0, let in before frame 1
        rig.Host.Frame();
        rig.Host.Frames(2);

        // One request even for the 500 and 404 rows: a failed lookup is not repeated within these
        // three frames.
        Assert.Single(server.Requests);
        // Compares the whole filtered list, so a second [Location] line fails the test as surely
        // as a wrong one.
        Assert.Equal(new[] { line }, rig.Lines.Where(l => l.StartsWith("[Location]", StringComparison.Ordinal)));
        Assert.Equal(country, rig.Core.GetCountryCode());
        // The German body does contain localityInfo, yet the field stays null. The ?. lets the
        // rows pass where no details were stored at all.
        Assert.Null(rig.Core.locationDetails?.localityInfo);
    }

    [Fact]
    public void The_answer_fills_the_details_by_field_name()
    {
        using var server = LoopbackServer.Answering(200, "OK", Germany);
        using var rig = Settled(server);

        rig.Host.Frames(2);

        var details = rig.Core.locationDetails!;
        // The last value is postcode, which the body lacks: it must read as an empty string, not
        // null.
        Assert.Equal((52.52, 13.405, "ipGeolocation", "Germany", "DE", "Berlin", ""),
            (details.latitude, details.longitude, details.lookupSource, details.countryName, details.countryCode, details.city, details.postcode));
    }

    [Fact]
    public void Offline_nothing_is_asked_nothing_is_logged_and_the_country_is_ZZ()
    {
        using var server = LoopbackServer.Answering(200, "OK", Germany);
        using var rig = new BootstrapRig(offline: true, server: server.Url("")).WithStoredConsent().Open();

        rig.Host.Frames(5);

        Assert.Empty(server.Requests);
        // Null, not a finished request: offline, the lookup is skipped before a request is made.
        Assert.Null(rig.Core.LocationRequest);
        Assert.DoesNotContain(rig.Lines, l => l.StartsWith("[Location]", StringComparison.Ordinal));
        Assert.Equal("ZZ", rig.Core.GetCountryCode());
        Assert.True(rig.InGameScene);
    }

    [Fact]
    public void A_lookup_that_never_answers_is_given_up_after_four_seconds_and_the_startup_goes_on()
    {
        using var server = LoopbackServer.Answering(200, "OK", Germany, hold: true);
        using var rig = new BootstrapRig(server: server.Url("")).WithStoredConsent().Open();

        // sent on frame 0; four seconds of 1/60 s frames later is frame 240
        rig.Host.Frames(240);
        Assert.False(rig.Core.LocationRequest!.IsDone);
        Assert.DoesNotContain(rig.Lines, l => l.StartsWith("[Location]", StringComparison.Ordinal));

        rig.Host.Frame();
        Assert.Equal(new[] { "[Location] Error getting position details." }, rig.Lines.Where(l => l.StartsWith("[Location]", StringComparison.Ordinal)));
        Assert.Equal("ZZ", rig.Core.GetCountryCode());
        // Giving up also ends the request itself, so it does not stay open behind the running
        // game.
        Assert.True(rig.Core.LocationRequest.IsDone);
        // Lets the held reply go before the using declarations dispose the rig and then the
        // server.
        server.Release();
    }

    /// <summary>
    /// Each row is a label, the answer, the expected [Location] lines in order and the country. The
    /// limit is 65536 bytes: 60,000 letters plus the short JSON around them fit, so that answer is
    /// parsed and only its code is dropped, quoted by its first 40 letters. The 2 MB code
    /// (2,097,152 letters) is refused whole. Control characters each become one space, so \r\n
    /// turns into two and cannot start a forged line.
    /// </summary>
    public static TheoryData<string, HostileAnswer, string[], string> Hostile => new()
    {
        {
            "a country code of 60,000 letters",
            HostileAnswer.Text("{\"countryName\":\"Germany\",\"countryCode\":\"" + new string('D', 60_000) + "\"}"),
            ["[Location] The answer is used without its country: the country code \"" + new string('D', 40) + "...\" (60000 characters) is not a country code.", "[Location] Germany : "],
            "ZZ"
        },
        {
            "a 2 MB country code",
            HostileAnswer.Text("{\"countryName\":\"Germany\",\"countryCode\":\"" + new string('D', 2 * 1024 * 1024) + "\"}"),
            ["[Location] Error getting position details.", "[Location] The answer was refused: Response larger than 65536 bytes."],
            "ZZ"
        },
        {
            "escapes in the name",
            HostileAnswer.Text("{\"countryName\":\"\\u001b[2J\\u001b[31mGermany\\r\\nfail: forged\",\"countryCode\":\"DE\"}"),
            ["[Location]  [2J [31mGermany  fail: forged : DE"],
            "DE"
        },
        {
            "a code with a control character",
            HostileAnswer.Text("{\"countryName\":\"Germany\",\"countryCode\":\"D\\u0007\"}"),
            ["[Location] The answer is used without its country: the country code \"D \" (2 characters) is not a country code.", "[Location] Germany : "],
            "ZZ"
        },
        {
            "endless chunked",
            HostileAnswer.EndlessChunked(),
            ["[Location] Error getting position details.", "[Location] The answer was refused: Response larger than 65536 bytes."],
            "ZZ"
        },
        {
            "a gzip bomb",
            HostileAnswer.GzipBomb(1024L * 1024 * 1024),
            ["[Location] Error getting position details.", "[Location] The answer was refused: Response larger than 65536 bytes."],
            "ZZ"
        },
        {
            "150 MB of valid JSON",
            HostileAnswer.Huge(150L * 1024 * 1024),
            ["[Location] Error getting position details.", "[Location] The answer was refused: Response larger than 65536 bytes."],
            "ZZ"
        },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_answer_is_refused_or_cleaned_before_it_reaches_the_console_or_a_record(string name, HostileAnswer answer, string[] lines, string country)
    {
        using var server = new HostileServer(_ => answer, maxBytesPerAnswer: 512L * 1024 * 1024);
        using var rig = new BootstrapRig(server: server.Url()).WithStoredConsent();
        rig.Host.WaitForOutsideWork = true;
        rig.Open();

        // A request that does not exist yet counts as not done. The label is the failure message,
        // so a timeout within the 300 frames names its row.
        Assert.True(rig.Host.Until(() => rig.Core.LocationRequest?.IsDone == true, 300), name);
        // Gives the startup frames in which to read the finished request and write its lines.
        rig.Host.Frames(2);

        Assert.Equal(lines, rig.Lines.Where(l => l.StartsWith("[Location]", StringComparison.Ordinal)));
        Assert.Equal(country, rig.Core.GetCountryCode());
        // Checks the whole console, not only the [Location] lines, so the hostile text cannot slip
        // in through another message.
        Assert.DoesNotContain(rig.Lines, l => l.Any(char.IsControl) || l.Length > 4200);
    }
}
