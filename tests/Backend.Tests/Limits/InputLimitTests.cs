/*
 * Checks over HTTP what a started backend does with values and bodies that are too long or oddly
 * encoded. Each test starts its own BackendHost, sends through host.Client, and then reads the
 * status code, the JSON answer or the stores taken from the host's services. Two outcomes are told
 * apart: an overlong field inside an acceptable body is stored cut, while a body that is too big
 * or declares another charset is refused and leaves nothing stored. The last test breaks the
 * remote values file on disk and looks at the wording of the error.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Backend.Storage;
using Backend.Tests.Support;

namespace Backend.Tests.Limits;

/// <summary>What the servers keep of oversized values, how they read odd bodies, and what they say when they cannot.</summary>
public sealed class InputLimitTests
{
    /// <summary>
    /// Must stay more than 40 characters above StoredText.MaxChars, or the length checks would pass
    /// without any cut having been made.
    /// </summary>
    private const int Huge = 300_000;

    /// <summary>
    /// The field name is used twice, as the member set on the uploaded record and as the property
    /// read by reflection from the stored one, so a new case needs a name that exists on both
    /// sides.
    /// </summary>
    [Theory]
    [InlineData("event", "GameEventValue")]
    [InlineData("event", "BundleId")]
    [InlineData("revenue", "NetworkName")]
    [InlineData("revenue", "Location")]
    public async Task An_overlong_uploaded_field_is_stored_cut_to_its_limit_with_a_marker(string kind, string field)
    {
        await using var host = await BackendHost.StartAsync();
        // The different first letter shows that the head of the value survives the cut. The whole
        // is 300,001 characters long, which is the number the marker has to report.
        var long1 = "A" + new string('b', Huge);
        var record = (kind == "event" ? TrackerRecord.Event("big") : TrackerRecord.Revenue("N")).With(field, long1);
        var body = kind == "event" ? TrackerBody.Build([record], null) : TrackerBody.Build(null, [record]);

        var response = await host.Client.UploadAsync(body);
        // The same body goes up a second time to show that a cut record is still recognised as a
        // duplicate. The Assert.Single calls below fail if the repeat was stored as well.
        var again = await host.Client.UploadAsync(body);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(1, (await again.JsonAsync()).GetProperty("duplicates").GetInt32());
        var store = host.Service<IEventStore>();
        var stored = kind == "event"
            ? typeof(StoredGameEvent).GetProperty(field)!.GetValue(Assert.Single(store.LatestEvents(10)))
            : typeof(StoredRevenueEvent).GetProperty(field)!.GetValue(Assert.Single(store.LatestRevenue(10)));
        var text = Assert.IsType<string>(stored);
        Assert.StartsWith("Abbb", text);
        Assert.EndsWith($"[cut from {Huge + 1} characters]", text);
        // The 40 characters are room for the marker: "[cut from 300001 characters]" takes 28 of
        // them.
        Assert.True(text.Length <= StoredText.MaxChars + 40, $"{text.Length} characters stored");
    }

    [Fact]
    public async Task An_overlong_ad_request_field_is_stored_cut_and_still_answered()
    {
        // Set explicitly so that the 300,004-character bundle id passes the check on the body's
        // size and reaches the step that cuts it, whatever the default limit is.
        await using var host = await BackendHost.StartAsync("MaxAdRequestBytes=1000000");

        var response = await host.Client.AskAdAsync("com." + new string('x', Huge), "English");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var request = Assert.Single(host.Service<IAdActivityStore>().LatestRequests(10));
        Assert.StartsWith("com.xxx", request.BundleId);
        Assert.True(request.BundleId.Length <= StoredText.MaxChars + 40);
    }

    [Fact]
    public async Task The_dashboard_answers_a_bounded_page_of_the_latest_records_with_long_values_shortened()
    {
        await using var host = await BackendHost.StartAsync();
        // Each upload is awaited before the next, which makes e29 the latest record and fixes the
        // order the page is checked for.
        for (var i = 0; i < 30; i++)
            await host.Client.UploadAsync(TrackerBody.Events(TrackerRecord.Event("e" + i, "v" + new string('x', 100_000))));

        var response = await host.Client.GetAsync("/api/dashboard/records/events?limit=20");
        var text = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // A single value sent back whole, at 100,001 characters, would already break this bound,
        // so it holds only if the values on the page are shortened.
        Assert.True(text.Length < 100_000, $"the dashboard answered {text.Length} characters");
        using var page = System.Text.Json.JsonDocument.Parse(text);
        // Rows come as plain arrays of cells with the column names listed once beside them, so a
        // cell is found through the index of its column's name.
        var columns = page.RootElement.GetProperty("columns").EnumerateArray().Select(c => c.GetString()).ToList();
        var events = page.RootElement.GetProperty("rows");
        Assert.Equal(20, events.GetArrayLength());
        Assert.Equal("e29", events[0][columns.IndexOf("name")].GetString());
        var value = events[0][columns.IndexOf("value")].GetString()!;
        Assert.StartsWith("vxxx", value);
        Assert.True(value.Length <= 201, $"{value.Length} characters shown");
        var counts = await (await host.Client.GetAsync("/api/dashboard")).JsonAsync();
        // The page stops at 20 rows, but the count still covers all 30 uploads.
        Assert.Equal(30, counts.GetProperty("counts").GetProperty("events").GetInt32());
    }

    /// <summary>
    /// The bytes sent are UTF-8 in every case and only the header changes, so a 415 can come from
    /// nothing but the declared charset. The quoted upper-case form and a missing charset must both
    /// be accepted.
    /// </summary>
    [Theory]
    [InlineData("application/json; charset=utf-16", HttpStatusCode.UnsupportedMediaType)]
    [InlineData("application/json; charset=iso-8859-1", HttpStatusCode.UnsupportedMediaType)]
    [InlineData("application/json; charset=utf-8", HttpStatusCode.OK)]
    [InlineData("application/json; charset=\"UTF-8\"", HttpStatusCode.OK)]
    [InlineData("application/json", HttpStatusCode.OK)]
    public async Task An_upload_in_a_charset_other_than_utf_8_is_refused_with_415(string contentType, HttpStatusCode expected)
    {
        await using var host = await BackendHost.StartAsync();
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(TrackerBody.Events(TrackerRecord.Event("a"))));
        // Added without validation so that the header goes out as written in the case, quotes
        // included.
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);

        var response = await host.Client.PostAsync(BackendCalls.CollectionPath, content);

        Assert.Equal(expected, response.StatusCode);
        Assert.Equal(expected == HttpStatusCode.OK ? 1 : 0, host.Service<IBackendStore>().Counts().Events);
    }

    [Fact]
    public async Task An_upload_that_starts_with_a_byte_order_mark_is_stored()
    {
        await using var host = await BackendHost.StartAsync();
        // EF BB BF is the UTF-8 byte order mark. It is not part of the JSON grammar, so the upload
        // is stored only if the backend passes over it before parsing.
        var content = new ByteArrayContent([0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(TrackerBody.Events(TrackerRecord.Event("a")))]);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");

        var response = await host.Client.PostAsync(BackendCalls.CollectionPath, content);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(1, host.Service<IBackendStore>().Counts().Events);
    }

    /// <summary>
    /// With a Content-Length the size is known before the body is read; without one it shows only
    /// while reading. Both ways must end in the same 413.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task An_ad_request_above_its_size_limit_is_refused_with_413(bool withLength)
    {
        await using var host = await BackendHost.StartAsync();
        // Comes to 5,000,030 bytes of ASCII, so the default limit has to lie below that for this
        // test to hold.
        var form = "BundleId=com." + new string('x', 5_000_000) + "&Language=English";
        HttpContent content = withLength
            ? new ByteArrayContent(Encoding.ASCII.GetBytes(form))
            : new StreamContent(new NoLengthStream(Encoding.ASCII.GetBytes(form)));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");

        var response = await host.Client.PostAsync(BackendCalls.AdPath, content);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.Contains("limit", (await response.JsonAsync()).GetProperty("error").GetString(), StringComparison.Ordinal);
        Assert.Empty(host.Service<IAdActivityStore>().LatestRequests(10));
    }

    /// <summary>
    /// The first case is file content, JSON that breaks off after the colon. The second is only a
    /// keyword that makes the test put a directory where the file should be, so that opening it
    /// fails rather than parsing it.
    /// </summary>
    [Theory]
    [InlineData("{ \"ads_interval\": ")]
    [InlineData("folder")]
    public async Task A_remote_values_503_names_the_file_without_its_folder(string broken)
    {
        await using var host = await BackendHost.StartAsync();
        var file = Path.Combine(host.DataFolder, "remote-values.json");
        if (broken == "folder")
        {
            // The file seeded at start has to go first, because a directory cannot be created
            // under the name of an existing file.
            File.Delete(file);
            Directory.CreateDirectory(file);
        }
        else await File.WriteAllTextAsync(file, broken);

        var response = await host.Client.GetAsync("/api/RemoteConfig/Values");

        Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
        var error = (await response.JsonAsync()).GetProperty("error").GetString()!;
        Assert.Contains("remote-values.json", error, StringComparison.Ordinal);
        Assert.DoesNotContain(host.DataFolder, error, StringComparison.Ordinal);
        // With the file name taken out no slash may remain, which also catches a partial or
        // relative path that the check against the full data folder would miss.
        Assert.DoesNotContain("/", error.Replace("remote-values.json", ""), StringComparison.Ordinal);
    }

    /// <summary>A body sent in chunks, without a Content-Length.</summary>
    private sealed class NoLengthStream(byte[] bytes) : MemoryStream(bytes)
    {
        /// <summary>
        /// StreamContent works out a length only from a stream that can seek. A plain MemoryStream
        /// can, so without this override both cases of the 413 test would send a Content-Length.
        /// </summary>
        public override bool CanSeek => false;
    }
}
