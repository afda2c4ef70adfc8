using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Backend.Storage;
using Backend.Tests.Support;

namespace Backend.Tests.EventCollection;

public sealed class RefusedUploadTests
{
    /// <summary>
    /// Each bundle is JSON text carried inside a JSON string, so it is quoted once more here.
    /// Bundles left out become empty strings, which keeps the three members present and lets a case
    /// break just the one it is about.
    /// </summary>
    private static string Body(string eventBundle, string dynamicBundle = "", string revenueBundle = "") =>
        "{\"EventBundle\":" + Quote(eventBundle) + ",\"DynamicEventBundle\":" + Quote(dynamicBundle)
        + ",\"RevenueEventBundle\":" + Quote(revenueBundle) + "}";

    private static string Quote(string text) => System.Text.Json.JsonSerializer.Serialize(text);

    /// <summary>
    /// One valid event. Several cases below break it with Replace, which relies on the exact text
    /// the record is written with, such as "Location":"DE" as a member after a comma. If that text
    /// changes, Replace finds nothing, the body stays valid and the case fails.
    /// </summary>
    private static string GoodEvents => TrackerBody.Bundle("GameEventList", [TrackerRecord.Event("a")], "2024-03-05 01:07:20");

    public static TheoryData<string, byte[], string> BadBodies()
    {
        var data = new TheoryData<string, byte[], string>();
        // Takes the body as text and encodes it. The fragment is a part of the expected error
        // message, not the whole of it.
        void Add(string label, string body, string fragment) => data.Add(label, Encoding.UTF8.GetBytes(body), fragment);

        Add("empty body", "", "The body is empty");
        Add("not JSON", "EventBundle=abc", "The body is not valid JSON");
        // The text ends inside an open string, as when an upload breaks off midway.
        Add("cut-off JSON", "{\"EventBundle\":\"", "The body is not valid JSON");
        // The word null is valid JSON by itself, so it passes the syntax check and must be caught
        // by the check for an object.
        Add("JSON null", "null", "The body must be a JSON object");
        Add("JSON array", "[]", "The body must be a JSON object");
        Add("wrong field names", "{\"Events\":\"\",\"Revenue\":\"\"}", "unknown member \"Events\"");
        // The missing member must be named even though the other two are present and empty.
        Add("a member missing", "{\"EventBundle\":\"\",\"RevenueEventBundle\":\"\"}", "lacks the member DynamicEventBundle");
        Add("a member twice", "{\"EventBundle\":\"\",\"EventBundle\":\"\",\"DynamicEventBundle\":\"\",\"RevenueEventBundle\":\"\"}", "EventBundle twice");
        Add("bundle as an object, not a text", "{\"EventBundle\":{},\"DynamicEventBundle\":\"\",\"RevenueEventBundle\":\"\"}", "EventBundle must be a JSON string");
        // An empty string is allowed for a bundle but null is not.
        Add("bundle text as null", "{\"EventBundle\":null,\"DynamicEventBundle\":\"\",\"RevenueEventBundle\":\"\"}", "EventBundle must be a JSON string");
        // The content is a valid event bundle, so the refusal can only be about the member it sits
        // in.
        Add("dynamic bundle filled", Body("", dynamicBundle: GoodEvents), "DynamicEventBundle must be an empty string");
        // The outer body is valid here and the fault lies in the quoted text, so the message must
        // name the bundle.
        Add("nested event bundle not JSON", Body("{\"GameEventList\":[{"), "EventBundle is not valid JSON");
        Add("nested revenue bundle not JSON", Body(GoodEvents, revenueBundle: "revenue"), "RevenueEventBundle is not valid JSON");
        Add("nested bundle an array", Body("[]"), "EventBundle must hold a JSON object");
        Add("event list not an array", Body("{\"GameEventList\":{},\"TimeOfSend\":\"x\"}"), "GameEventList must be a JSON array");
        Add("event list missing", Body("{\"TimeOfSend\":\"x\"}"), "lacks the member GameEventList");
        // The bundle is well formed but sits under the wrong member, where GameEventList is not a
        // known name.
        Add("revenue bundle with the event list", Body("", revenueBundle: GoodEvents), "unknown member \"GameEventList\"");
        Add("time of send missing", Body("{\"GameEventList\":[]}"), "lacks the member TimeOfSend");
        // An empty time of send is refused here together with a record in the list.
        Add("time of send empty with records", Body(TrackerBody.Bundle("GameEventList", [TrackerRecord.Event("a")], "")), "TimeOfSend is empty");
        // The index in GameEventList[0] tells the sender which record is at fault.
        Add("event lacks a field", Body(GoodEvents.Replace(",\"Location\":\"DE\"", "")), "GameEventList[0] lacks the member Location");
        Add("event field a number", Body(GoodEvents.Replace("\"AppVersion\":\"1.0.3\"", "\"AppVersion\":103")), "AppVersion must be a JSON string");
        Add("event with an extra field", Body(GoodEvents.Replace("\"Location\":\"DE\"", "\"Location\":\"DE\",\"UserEmail\":\"\"")), "unknown member \"UserEmail\"");
        // The field is present but empty, which is refused separately from a missing one.
        Add("event without a name", Body(TrackerBody.Bundle("GameEventList", [TrackerRecord.Event("")], "t")), "GameEventName is empty");
        Add("revenue without a placement", Body("", revenueBundle: TrackerBody.Bundle("RevenueEventList", [TrackerRecord.Revenue("N", placement: "")], "t")), "Placement is empty");
        // a good event bundle beside a broken revenue bundle: nothing of the upload is stored
        Add("good events, broken revenue", Body(GoodEvents, revenueBundle: "{\"RevenueEventList\":[1],\"TimeOfSend\":\"t\"}"), "RevenueEventList[0] must be a JSON object");
        // Built from raw bytes, since encoding a string would give valid UTF-8. 0xC3 opens a
        // two-byte sequence whose second byte must lie between 0x80 and 0xBF, and 0x28 does not.
        data.Add("not UTF-8", [.. "{\"EventBundle\":\""u8, 0xC3, 0x28, .. "\",\"DynamicEventBundle\":\"\",\"RevenueEventBundle\":\"\"}"u8], "not valid");
        return data;
    }

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task Bad_body_is_refused_with_400_and_a_clear_message_and_stores_nothing(string label, byte[] body, string fragment)
    {
        await using var host = await BackendHost.StartAsync();
        await host.Client.UploadAsync(TrackerBody.Events(TrackerRecord.Event("kept")));
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");

        var response = await host.Client.PostAsync(BackendCalls.CollectionPath, content);

        Assert.True(response.StatusCode == HttpStatusCode.BadRequest, $"{label}: {response.StatusCode}");
        var error = (await response.JsonAsync()).GetProperty("error").GetString();
        Assert.Contains(fragment, error, StringComparison.Ordinal);
        var counts = host.Service<IBackendStore>().Counts();
        Assert.Equal((1, 0), (counts.Events, counts.Revenue));
    }

    [Theory]
    [InlineData("text/plain")]
    [InlineData("application/x-www-form-urlencoded")]
    [InlineData(null)]
    public async Task Upload_that_is_not_marked_as_json_is_refused_with_415(string? contentType)
    {
        await using var host = await BackendHost.StartAsync();
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(TrackerBody.Events(TrackerRecord.Event("a"))));
        if (contentType is not null)
        {
            content.Headers.ContentType = new MediaTypeHeaderValue(contentType);
        }

        var response = await host.Client.PostAsync(BackendCalls.CollectionPath, content);

        Assert.Equal(HttpStatusCode.UnsupportedMediaType, response.StatusCode);
        Assert.Contains("application/json", (await response.JsonAsync()).GetProperty("error").GetString(), StringComparison.Ordinal);
        Assert.Equal(0, host.Service<IBackendStore>().Counts().Events);
    }

    [Fact]
    public async Task Json_with_charset_is_accepted()
    {
        await using var host = await BackendHost.StartAsync();
        // StringContent adds the charset to the content type by itself; the next line makes sure
        // of it, as the test would otherwise prove nothing.
        var content = new StringContent(TrackerBody.Events(TrackerRecord.Event("a")), Encoding.UTF8, "application/json");
        Assert.Equal("utf-8", content.Headers.ContentType!.CharSet);

        var response = await host.Client.PostAsync(BackendCalls.CollectionPath, content);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Body_above_the_cap_gets_413_with_or_without_a_length(bool withLength)
    {
        await using var host = await BackendHost.StartAsync("MaxUploadBytes=4096");
        var small = TrackerBody.Events(TrackerRecord.Event("small"));
        var large = TrackerBody.Events(Enumerable.Range(0, 40).Select(i => TrackerRecord.Event("big", i.ToString())).ToArray());
        Assert.True(Encoding.UTF8.GetByteCount(large) > 4096);

        HttpContent Content(string body)
        {
            HttpContent content = withLength
                ? new ByteArrayContent(Encoding.UTF8.GetBytes(body))
                : new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(body)));
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            if (!withLength)
            {
                content.Headers.ContentLength = null;
            }
            return content;
        }

        var refused = await host.Client.PostAsync(BackendCalls.CollectionPath, Content(large));
        var accepted = await host.Client.PostAsync(BackendCalls.CollectionPath, Content(small));

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, refused.StatusCode);
        Assert.Contains("4096 bytes", (await refused.JsonAsync()).GetProperty("error").GetString(), StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.OK, accepted.StatusCode);
        Assert.Equal(["small"], host.Service<IEventStore>().LatestEvents(100).Select(e => e.GameEventName));
    }
}
