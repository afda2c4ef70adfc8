using System.Net;
using Backend.Storage;
using Backend.Tests.Support;

namespace Backend.Tests.EventCollection;

public sealed class UploadStorageTests
{
    /// <summary>
    /// The instant handed to FixedClock. Its zero offset is why ReceivedAt can be expected
    /// literally as 2025-06-01T12:00:00.000Z.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2025, 6, 1, 12, 0, 0, TimeSpan.Zero);

    [Fact]
    public async Task Uploaded_records_are_stored_with_their_fields_and_the_time_they_arrived()
    {
        var clock = new FixedClock(Noon);
        await using var host = await BackendHost.StartAsync(clock);
        var body = TrackerBody.Build(
            [TrackerRecord.Event("AppStart", "6f1c2d3e-0000-4000-8000-000000000001"), TrackerRecord.Event("level_start", "3")],
            [TrackerRecord.Revenue("ExampleNetwork")],
            timeOfSend: "2024-03-05 01:07:20");

        var response = await host.Client.UploadAsync(body);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var answer = await response.JsonAsync();
        Assert.Equal(2, answer.GetProperty("storedEvents").GetInt32());
        Assert.Equal(1, answer.GetProperty("storedRevenue").GetInt32());

        var events = host.Service<IEventStore>().LatestEvents(10);
        Assert.Equal(["level_start", "AppStart"], events.Select(e => e.GameEventName));
        var start = events[1];
        Assert.Equal("6f1c2d3e-0000-4000-8000-000000000001", start.GameEventValue);
        Assert.Equal(("1.0.3", "com.test.sugar", "2024-03-05 01:07:09"), (start.AppVersion, start.BundleId, start.EventTime));
        Assert.Equal(("device-1", "AndroidNoIDFV", "Android", "DE"),
            (start.TrackerUserIdfa, start.TrackerUserIdfv, start.TrackerUserPlatform, start.Location));
        Assert.Equal("2024-03-05 01:07:20", start.TimeOfSend);
        Assert.Equal("2025-06-01T12:00:00.000Z", start.ReceivedAt);

        var revenue = Assert.Single(host.Service<IEventStore>().LatestRevenue(10));
        Assert.Equal(("ExampleNetwork", "interstitial", 0.0125), (revenue.NetworkName, revenue.Placement, revenue.Revenue));
        Assert.Equal("2025-06-01T12:00:00.000Z", revenue.ReceivedAt);
    }

    [Fact]
    public async Task Events_only_upload_with_empty_revenue_bundle_is_accepted()
    {
        await using var host = await BackendHost.StartAsync();

        var response = await host.Client.UploadAsync(TrackerBody.Events(TrackerRecord.Event("level_complete", "4")));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(1, host.Service<IBackendStore>().Counts().Events);
        Assert.Equal(0, host.Service<IBackendStore>().Counts().Revenue);
    }

    [Fact]
    public async Task Repeated_upload_is_stored_once()
    {
        await using var host = await BackendHost.StartAsync();
        var body = TrackerBody.Build([TrackerRecord.Event("a"), TrackerRecord.Event("b")], [TrackerRecord.Revenue("N")]);

        await host.Client.UploadAsync(body);
        var again = await host.Client.UploadAsync(body);

        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        var answer = await again.JsonAsync();
        Assert.Equal(0, answer.GetProperty("storedEvents").GetInt32());
        Assert.Equal(3, answer.GetProperty("duplicates").GetInt32());
        var counts = host.Service<IBackendStore>().Counts();
        Assert.Equal((2, 1), (counts.Events, counts.Revenue));
    }

    [Fact]
    public async Task Resent_bundle_with_new_time_of_send_and_more_records_stores_only_the_new_ones()
    {
        // after a lost answer the tracker sends its file again, stamped anew, with the records logged meanwhile appended
        await using var host = await BackendHost.StartAsync();
        TrackerRecord[] first = [TrackerRecord.Event("a"), TrackerRecord.Event("b")];

        await host.Client.UploadAsync(TrackerBody.Build(first, null, timeOfSend: "2024-03-05 01:07:20"));
        var resend = await host.Client.UploadAsync(
            TrackerBody.Build([.. first, TrackerRecord.Event("c")], null, timeOfSend: "2024-03-05 01:07:35"));

        var answer = await resend.JsonAsync();
        Assert.Equal((1, 2), (answer.GetProperty("storedEvents").GetInt32(), answer.GetProperty("duplicates").GetInt32()));
        Assert.Equal(["c", "b", "a"], host.Service<IEventStore>().LatestEvents(10).Select(e => e.GameEventName));
    }

    [Fact]
    public async Task Equal_records_in_one_bundle_are_all_kept_and_still_stored_once_when_resent()
    {
        await using var host = await BackendHost.StartAsync();
        var tap = TrackerRecord.Event("button_tap");

        await host.Client.UploadAsync(TrackerBody.Events(tap, tap));
        await host.Client.UploadAsync(TrackerBody.Events(tap, tap));
        Assert.Equal(2, host.Service<IBackendStore>().Counts().Events);

        await host.Client.UploadAsync(TrackerBody.Events(tap, tap, tap));
        Assert.Equal(3, host.Service<IBackendStore>().Counts().Events);
    }

    [Fact]
    public async Task Records_of_another_device_are_not_taken_for_duplicates()
    {
        await using var host = await BackendHost.StartAsync();

        await host.Client.UploadAsync(TrackerBody.Events(TrackerRecord.Event("level_start", "1", device: "device-1")));
        await host.Client.UploadAsync(TrackerBody.Events(TrackerRecord.Event("level_start", "1", device: "device-2")));

        Assert.Equal(2, host.Service<IBackendStore>().Counts().Events);
    }

    [Fact]
    public async Task Records_survive_a_restart_on_the_same_data_folder()
    {
        var folder = BackendHost.NewDataFolder();
        try
        {
            var body = TrackerBody.Events(TrackerRecord.Event("a"));
            await using (var first = Backend.BackendApp.Build(BackendHost.Arguments(folder)))
            {
                await first.StartAsync();
                using var client = new HttpClient { BaseAddress = new Uri(Backend.BackendApp.Addresses(first).Single()) };
                await client.UploadAsync(body);
                await first.StopAsync();
            }
            await using var second = Backend.BackendApp.Build(BackendHost.Arguments(folder));
            await second.StartAsync();
            using var again = new HttpClient { BaseAddress = new Uri(Backend.BackendApp.Addresses(second).Single()) };
            var answer = await (await again.UploadAsync(body)).JsonAsync();

            Assert.Equal(1, answer.GetProperty("duplicates").GetInt32());
            Assert.Equal(1, Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions
                .GetRequiredService<IBackendStore>(second.Services).Counts().Events);
            await second.StopAsync();
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
