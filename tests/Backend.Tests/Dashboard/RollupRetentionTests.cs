/*
 * Checks what removing old data does to the dashboard's daily figures and to its notion of a new
 * device. The test uploads on 1 January, moves the clock and uploads on 3 January, removes
 * everything before 2 January, and then uploads once more. The order matters: dev-back must be
 * seen again before the removal to stay known, while dev-old must not.
 */
using Backend.Storage;
using Backend.Tests.Support;

namespace Backend.Tests.Dashboard;

public sealed class RollupRetentionTests
{
    private static TrackerRecord Event(string name, string time, string device) => new(
    [
        new("AppVersion", "1.4.0"), new("BundleId", "com.test.sugar"), new("EventTime", time), new("GameEventName", name),
        new("GameEventValue", ""), new("TrackerUserIDFA", device), new("TrackerUserIDFV", "AndroidNoIDFV"),
        new("TrackerUserPlatform", "Android"), new("Location", "DE"),
    ]);

    [Fact]
    public async Task Retention_drops_the_old_days_and_the_devices_not_seen_since_and_keeps_a_returning_device_not_new()
    {
        // Thirty seconds past the events' time, so 10:00 can only mean the morning; 22:00 would
        // lie in the future. The clock is moved before each later upload for the same reason.
        var clock = new FixedClock(new DateTimeOffset(2027, 1, 1, 10, 0, 30, TimeSpan.Zero));
        await using var host = await BackendHost.StartAsync(clock);
        await host.Client.UploadAsync(TrackerBody.Events(
            Event("level_01_started", "2027-01-01 10:00:00", "dev-old"), Event("level_01_started", "2027-01-01 10:00:05", "dev-back")));
        clock.Now = new DateTimeOffset(2027, 1, 3, 10, 0, 30, TimeSpan.Zero);
        await host.Client.UploadAsync(TrackerBody.Events(
            Event("level_02_started", "2027-01-03 10:00:00", "dev-back"), Event("level_01_started", "2027-01-03 10:00:05", "dev-new")));

        await host.Service<IBackendStore>().RemoveBeforeAsync(new DateTimeOffset(2027, 1, 2, 0, 0, 0, TimeSpan.Zero), CancellationToken.None);

        // Asks for one day's totals, so both figures of a day are checked together.
        async Task<(long Events, long New)> Day(string from, string to)
        {
            var totals = (await (await host.Client.GetAsync($"/api/dashboard/overview?from={from}&to={to}&grain=day")).JsonAsync()).GetProperty("totals");
            return (totals.GetProperty("events").GetInt64(), totals.GetProperty("newDevices").GetInt64());
        }
        Assert.Equal((0L, 0L), await Day("2027-01-01T00:00:00Z", "2027-01-02T00:00:00Z"));
        // Two events, but only dev-new is new: dev-back was first seen on the removed day and is
        // still remembered.
        Assert.Equal((2L, 1L), await Day("2027-01-03T00:00:00Z", "2027-01-04T00:00:00Z"));

        // dev-old is forgotten; dev-back, seen again, is not new on its second day
        clock.Now = new DateTimeOffset(2027, 1, 3, 11, 0, 30, TimeSpan.Zero);
        await host.Client.UploadAsync(TrackerBody.Events(
            Event("level_01_started", "2027-01-03 11:00:00", "dev-old"), Event("level_03_started", "2027-01-03 11:00:05", "dev-back")));
        // Two more events make 4, and dev-old counts as new again, making 2 with dev-new.
        Assert.Equal((4L, 2L), await Day("2027-01-03T00:00:00Z", "2027-01-04T00:00:00Z"));
        // ToDictionary throws on a repeated key, so this also requires a single row per level.
        var funnel = (await (await host.Client.GetAsync("/api/dashboard/funnel?from=2027-01-03T00:00:00Z&to=2027-01-04T00:00:00Z")).JsonAsync())
            .GetProperty("levels").EnumerateArray().ToDictionary(l => l.GetProperty("level").GetInt32(), l => l.GetProperty("started").GetInt64());
        // level 1 started on the kept day by dev-new and by dev-old, whose earlier start went with its old day
        Assert.Equal(new Dictionary<int, long> { [1] = 2, [2] = 1, [3] = 1 }, funnel);
    }
}
