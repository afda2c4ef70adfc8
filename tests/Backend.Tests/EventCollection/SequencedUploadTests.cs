using System.Net;
using Backend.Storage;
using Backend.Tests.Support;

namespace Backend.Tests.EventCollection;

/// <summary>Uploads that number their records in the tracker's stream: resends are stored once, equal records made apart are all kept.</summary>
public sealed class SequencedUploadTests
{
    private const string Stream = "5f1c0c3a9b7e4d2a8c6b1e0f2d3a4b5c";

    [Fact]
    public async Task Equal_records_in_two_uploads_are_both_kept_and_a_resend_of_either_adds_nothing()
    {
        await using var host = await BackendHost.StartAsync();
        var win = TrackerRecord.Event("level_completed", "4");
        // the second win came twelve hours later: on the records' 12-hour clock it reads the same
        var first = TrackerBody.Events(win);
        var second = TrackerBody.Build([win], null, timeOfSend: "2024-03-05 01:07:40");

        var answers = new List<UploadOutcome>();
        foreach (var (body, sequence) in new[] { (first, Stream + ":0"), (second, Stream + ":1"), (first, Stream + ":0"), (second, Stream + ":1") })
        {
            var response = await host.Client.UploadAsync(body, sequence);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            var answer = await response.JsonAsync();
            answers.Add(new UploadOutcome(answer.GetProperty("storedEvents").GetInt32(), answer.GetProperty("storedRevenue").GetInt32(), answer.GetProperty("duplicates").GetInt32()));
        }

        Assert.Equal([new(1, 0, 0), new(1, 0, 0), new(0, 0, 1), new(0, 0, 1)], answers);
        Assert.Equal(2, host.Service<IBackendStore>().Counts().Events);
    }

    [Fact]
    public async Task A_resend_that_starts_at_the_same_number_with_more_or_fewer_records_stores_only_what_is_new()
    {
        await using var host = await BackendHost.StartAsync();
        var tap = TrackerRecord.Event("button_tap");
        var money = TrackerRecord.Revenue("N");

        await host.Client.UploadAsync(TrackerBody.Build([tap, tap, tap], [money]), Stream + ":10", "rev-1:0");
        // a narrower slice of the same records, then the same start with the records made meanwhile
        await host.Client.UploadAsync(TrackerBody.Build([tap, tap], null), Stream + ":10");
        var resend = await host.Client.UploadAsync(TrackerBody.Build([tap, tap, tap, tap, tap], [money, money]), Stream + ":10", "rev-1:0");

        var answer = await resend.JsonAsync();
        Assert.Equal((2, 1, 4), (answer.GetProperty("storedEvents").GetInt32(), answer.GetProperty("storedRevenue").GetInt32(), answer.GetProperty("duplicates").GetInt32()));
        var counts = host.Service<IBackendStore>().Counts();
        Assert.Equal((5L, 2L), (counts.Events, counts.Revenue));
    }

    [Fact]
    public async Task One_number_given_to_two_different_records_keeps_both()
    {
        await using var host = await BackendHost.StartAsync();

        await host.Client.UploadAsync(TrackerBody.Events(TrackerRecord.Event("a")), Stream + ":0");
        await host.Client.UploadAsync(TrackerBody.Events(TrackerRecord.Event("b")), Stream + ":0");

        Assert.Equal(["b", "a"], host.Service<IEventStore>().LatestEvents(10).Select(e => e.GameEventName));
    }

    [Theory]
    [InlineData("")]
    [InlineData("no-number")]
    [InlineData(Stream + ":-1")]
    [InlineData(Stream + ":1x")]
    [InlineData(":5")]
    [InlineData("a b:5")]
    [InlineData(Stream + ":5," + Stream + ":6")]
    public async Task A_sequence_header_not_of_its_form_is_refused_with_400_and_stores_nothing(string header)
    {
        await using var host = await BackendHost.StartAsync();

        var response = await host.Client.UploadAsync(TrackerBody.Events(TrackerRecord.Event("a")), header);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("Pevo-Event-Sequence must read STREAM:FIRST", (await response.JsonAsync()).GetProperty("error").GetString(), StringComparison.Ordinal);
        Assert.Equal(0, host.Service<IBackendStore>().Counts().Events);
    }

    public static TheoryData<string, string, string, int> BadRecords()
    {
        var good = TrackerRecord.Revenue("N");
        var events = new[] { TrackerRecord.Event("a"), TrackerRecord.Event("b") };
        return new TheoryData<string, string, string, int>
        {
            { "revenue without a placement", TrackerBody.Build(events, [good, good, TrackerRecord.Revenue("N", placement: "")]), "RevenueEventBundle", 2 },
            { "revenue without a network", TrackerBody.Build(null, [TrackerRecord.Revenue("")]), "RevenueEventBundle", 0 },
            { "revenue without an amount", TrackerBody.Build(null, [good, TrackerRecord.Revenue("N", revenue: "")]), "RevenueEventBundle", 1 },
            { "an event without a name", TrackerBody.Build([.. events, TrackerRecord.Event("")], [good]), "EventBundle", 2 },
        };
    }

    [Theory]
    [MemberData(nameof(BadRecords))]
    public async Task A_refusal_because_of_one_record_names_its_bundle_and_its_place(string what, string body, string bundle, int index)
    {
        await using var host = await BackendHost.StartAsync();

        var response = await host.Client.UploadAsync(body);

        Assert.True(response.StatusCode == HttpStatusCode.BadRequest, what);
        var answer = await response.JsonAsync();
        Assert.Equal((bundle, index), (answer.GetProperty("bundle").GetString(), answer.GetProperty("record").GetInt32()));
        Assert.Contains($"[{index}].", answer.GetProperty("error").GetString(), StringComparison.Ordinal);
        Assert.Equal(0, host.Service<IBackendStore>().Counts().Events);
    }
}
