/*
 * Posts batches of traffic records to a started backend and checks what is stored, what is refused
 * and how the records appear in the dashboard's JSON. Record builds one record, Batch wraps
 * records in the envelope with device and app, and Post sends the text, so a test changes only the
 * part it is about. Results are read from the HTTP answer, the dashboard endpoints or
 * IPlatformTrafficStore. Every test starts its own host, so totals begin at zero.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Backend.Storage;
using Backend.Tests.Support;

namespace Backend.Tests.PlatformTraffic;

public sealed class PlatformTrafficTests
{
    private const string Path = "/api/PlatformTraffic";

    /// <summary>
    /// Arguments are pasted into the JSON without escaping, so a text holding a double quote or a
    /// backslash changes the JSON itself. Revenue is pasted without quotes around it: 0.7 becomes a
    /// number, the default a JSON null, and a caller who wants a string must bring the quotes
    /// along.
    /// </summary>
    private static string Record(string source = "analytics", string name = "level_started", string detail = "", string revenue = "null",
        string currency = "", string at = "2026-12-24T10:00:00.0000000Z") =>
        $"{{\"source\":\"{source}\",\"name\":\"{name}\",\"detail\":\"{detail}\",\"revenue\":{revenue},\"currency\":\"{currency}\",\"at\":\"{at}\"}}";

    /// <summary>
    /// Records go in as raw JSON, so invalid ones can be passed on purpose. Calling it with none
    /// gives an empty records array.
    /// </summary>
    private static string Batch(params string[] records) =>
        "{\"device\":\"device-1\",\"app\":\"com.pevo.sugarcarve\",\"records\":[" + string.Join(",", records) + "]}";

    private static Task<HttpResponseMessage> Post(BackendHost host, string body, string type = "application/json") =>
        host.Client.PostAsync(Path, new StringContent(body, Encoding.UTF8, type));

    [Fact]
    public async Task A_batch_is_stored_whole_and_shown_on_the_dashboard_data_by_source()
    {
        await using var host = await BackendHost.StartAsync();
        // The order matters: the review record comes last and is therefore expected as the first
        // row of the page, which lists the newest first.
        var answer = await Post(host, Batch(
            Record(),
            Record("attribution", "event", "token abc123", "0.7", "EUR"),
            Record("gameAnalytics", "progression complete", "level_07"),
            Record("review", "request", "granted")));
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal(4, (await answer.JsonAsync()).GetProperty("stored").GetInt32());

        var data = await (await host.Client.GetAsync("/api/dashboard")).JsonAsync();
        var counts = data.GetProperty("trafficCounts").EnumerateArray().ToDictionary(c => c.GetProperty("source").GetString()!, c => c.GetProperty("records").GetInt64());
        // The social source must be listed with 0 although no record of it was sent, so the counts
        // cover known sources and not just the stored ones.
        Assert.Equal(new Dictionary<string, long> { ["analytics"] = 1, ["attribution"] = 1, ["gameAnalytics"] = 1, ["review"] = 1, ["social"] = 0 }, counts);
        var page = await (await host.Client.GetAsync("/api/dashboard/records/traffic")).JsonAsync();
        var columns = page.GetProperty("columns").EnumerateArray().Select(c => c.GetString()).ToList();
        JsonElement Cell(JsonElement row, string column) => row[columns.IndexOf(column)];
        var latest = page.GetProperty("rows").EnumerateArray().ToList();
        Assert.Equal("review", Cell(latest[0], "source").GetString());
        var attribution = latest.Single(r => Cell(r, "source").GetString() == "attribution");
        // Revenue is sent as a number but shown as text; GetString would throw on a JSON number. A
        // record sent with null keeps a JSON null in its cell, as the last check shows.
        Assert.Equal("0.7", Cell(attribution, "revenue").GetString());
        Assert.Equal("EUR", Cell(attribution, "currency").GetString());
        Assert.Equal("token abc123", Cell(attribution, "detail").GetString());
        Assert.Equal(JsonValueKind.Null, Cell(latest[0], "revenue").ValueKind);
    }

    /// <summary>
    /// Each row holds a label, the body and a fragment the error must contain. Errors inside a
    /// record carry its zero-based index, so the "good then bad" batch must name records[1]. The
    /// last row works by text replacement and depends on the default name in Record: if that
    /// default changes, nothing is replaced and the body becomes valid.
    /// </summary>
    public static TheoryData<string, string, string> BadBodies() => new()
    {
        { "not JSON", "records=1", "not JSON" },
        { "an array", "[]", "must be a JSON object" },
        { "no records", "{\"device\":\"d\",\"app\":\"a\",\"records\":[]}", "1 to 500 records" },
        { "records not a list", "{\"device\":\"d\",\"app\":\"a\",\"records\":{}}", "records must be an array" },
        { "device missing", "{\"app\":\"a\",\"records\":[" + Record() + "]}", "lacks the member 'device'" },
        { "device empty", "{\"device\":\"\",\"app\":\"a\",\"records\":[" + Record() + "]}", "device must hold 1 to 128" },
        { "unknown member", "{\"device\":\"d\",\"app\":\"a\",\"records\":[" + Record() + "],\"secret\":1}", "unknown member 'secret'" },
        { "repeated member", "{\"device\":\"d\",\"device\":\"e\",\"app\":\"a\",\"records\":[" + Record() + "]}", "repeats the member 'device'" },
        { "unknown source", Batch(Record(source: "tracker")), "records[0].source must be one of" },
        { "empty name", Batch(Record(name: "")), "records[0].name must hold 1 to 200" },
        { "revenue as text", Batch(Record(revenue: "\"0.7\"")), "records[0].revenue must be a finite number or null" },
        { "long currency", Batch(Record(currency: "EURODOLLARS")), "records[0].currency must hold at most 8" },
        { "bad time", Batch(Record(at: "yesterday")), "records[0].at is not a date and time" },
        { "good then bad", Batch(Record(), Record(name: "")), "records[1].name" },
        { "a number for a name", Batch(Record().Replace("\"name\":\"level_started\"", "\"name\":5")), "records[0].name must be a string" },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task A_bad_body_is_refused_with_400_and_stores_nothing(string label, string body, string reason)
    {
        // The label only makes the case recognisable in the test's name; the discard marks it as
        // used.
        _ = label;
        await using var host = await BackendHost.StartAsync();
        var answer = await Post(host, body);
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        Assert.Contains(reason, (await answer.JsonAsync()).GetProperty("error").GetString());
        // Also covers the batch whose first record is valid: one bad record must keep the whole
        // batch out.
        Assert.Equal(0, host.Service<IPlatformTrafficStore>().Total());
    }

    [Fact]
    public async Task A_name_written_as_SQL_is_stored_as_text()
    {
        await using var host = await BackendHost.StartAsync();
        // The quote and bracket would end a text literal in an INSERT put together by
        // concatenation. There is no double quote in it, so it passes through Record's unescaped
        // JSON unchanged.
        var name = "x'); DROP TABLE platform_traffic; --";
        var answer = await Post(host, Batch(Record(name: name)));
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal(name, host.Service<IPlatformTrafficStore>().Latest(1).Single().Name);
    }

    [Fact]
    public async Task Other_content_types_get_415_and_bodies_above_the_limit_413()
    {
        // One default record makes a body of about 180 bytes and five make about 680. The first
        // request is thus within the 400 and can fail only for its content type, the second only
        // for its size.
        await using var host = await BackendHost.StartAsync("MaxTrafficBytes=400");
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, (await Post(host, Batch(Record()), "text/plain")).StatusCode);
        var big = Batch(Enumerable.Repeat(Record(), 5).ToArray());
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await Post(host, big)).StatusCode);
        Assert.Equal(0, host.Service<IPlatformTrafficStore>().Total());
    }

    [Fact]
    public async Task The_store_keeps_only_the_newest_rows_up_to_its_limit()
    {
        await using var host = await BackendHost.StartAsync("MaxTrafficRows=3");
        // Six rows go in, in the order a0, b0, a1, b1, a2, b2. With a limit of 3 the last three
        // stay, read newest first as b2, a2, b1, so the cut falls in the middle of the second
        // batch.
        for (var i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.OK, (await Post(host, Batch(Record(name: "a" + i), Record(name: "b" + i)))).StatusCode);
        var store = host.Service<IPlatformTrafficStore>();
        Assert.Equal(3, store.Total());
        Assert.Equal(new[] { "b2", "a2", "b1" }, store.Latest(10).Select(r => r.Name));
    }
}
