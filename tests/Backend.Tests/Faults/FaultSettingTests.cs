/*
 * Checks the faults that are set on the server instead of sent with a request: standing ones from
 * the settings, and ones put in place and cleared over /_faults while it runs. Each test starts a
 * host with the setting it needs, and the control path exists only with FaultControl=true.
 * Ordinary requests before or after the change then show which endpoint is hit and for how long.
 */
using System.Net;
using Backend.Tests.Support;

namespace Backend.Tests.Faults;

public sealed class FaultSettingTests
{
    [Fact]
    public async Task Standing_fault_from_the_settings_hits_only_its_endpoint()
    {
        await using var host = await BackendHost.StartAsync("Faults:geocoding=503");

        // Asked twice because a fault from the settings has no count and must not wear off after
        // the first hit.
        var first = await host.Client.GetAsync("/data/reverse-geocode-client");
        var second = await host.Client.GetAsync("/data/reverse-geocode-client");
        var other = await host.Client.GetAsync("/privacy");

        Assert.Equal((HttpStatusCode.ServiceUnavailable, HttpStatusCode.ServiceUnavailable), (first.StatusCode, second.StatusCode));
        Assert.Equal(HttpStatusCode.OK, other.StatusCode);
    }

    [Theory]
    [InlineData("Faults:nowhere=500", "names no endpoint")]
    [InlineData("Faults:geocoding=sometimes", "must be")]
    public void Bad_fault_setting_stops_the_start(string setting, string fragment)
    {
        // Build itself throws, before any server is started. The fragments tell an unknown
        // endpoint name from an unknown mode.
        var error = Assert.Throws<InvalidOperationException>(() =>
            Backend.BackendApp.Build(BackendHost.Arguments(BackendHost.NewDataFolder(), setting)));

        Assert.Contains(fragment, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Counted_fault_set_while_running_lasts_for_its_count()
    {
        await using var host = await BackendHost.StartAsync("FaultControl=true");
        var body = TrackerBody.Events(TrackerRecord.Event("a"));

        var set = await host.Client.PutAsync("/_faults/event-collection?mode=500&count=2", null);
        // Listed before the first upload, so both hits are still open. Listing uses none of them
        // up, as two uploads still fail afterwards.
        var listed = await (await host.Client.GetAsync("/_faults")).JsonAsync();
        var statuses = new List<HttpStatusCode>();
        // One upload more than the count: the first two get 500 and the third gets through.
        for (var i = 0; i < 3; i++)
        {
            statuses.Add((await host.Client.UploadAsync(body)).StatusCode);
        }

        Assert.Equal(HttpStatusCode.NoContent, set.StatusCode);
        Assert.Equal("500 (next 2)", listed.GetProperty("event-collection").GetString());
        Assert.Equal([HttpStatusCode.InternalServerError, HttpStatusCode.InternalServerError, HttpStatusCode.OK], statuses);
    }

    [Fact]
    public async Task Fault_set_while_running_stays_until_cleared()
    {
        await using var host = await BackendHost.StartAsync("FaultControl=true");

        // No count is given, so the fault must hold for both requests below until the DELETE
        // removes it.
        await host.Client.PutAsync("/_faults/remote-values?mode=drop", null);
        await Assert.ThrowsAsync<HttpRequestException>(() => host.Client.GetAsync("/api/RemoteConfig/Values"));
        await Assert.ThrowsAsync<HttpRequestException>(() => host.Client.GetAsync("/api/RemoteConfig/Values"));
        var cleared = await host.Client.DeleteAsync("/_faults/remote-values");
        var after = await host.Client.GetAsync("/api/RemoteConfig/Values");

        Assert.Equal(HttpStatusCode.NoContent, cleared.StatusCode);
        Assert.Equal(HttpStatusCode.OK, after.StatusCode);
    }

    /// <summary>
    /// An unknown endpoint gives 404, while a bad mode or a count of 0 on a known one gives 400.
    /// The ad request at the end must succeed, which shows that a refused change leaves no fault
    /// behind.
    /// </summary>
    [Theory]
    [InlineData("/_faults/nowhere?mode=500", HttpStatusCode.NotFound)]
    [InlineData("/_faults/ads?mode=often", HttpStatusCode.BadRequest)]
    [InlineData("/_faults/ads?mode=500&count=0", HttpStatusCode.BadRequest)]
    public async Task Bad_fault_control_request_is_refused(string path, HttpStatusCode expected)
    {
        await using var host = await BackendHost.StartAsync("FaultControl=true");

        var response = await host.Client.PutAsync(path, null);

        Assert.Equal(expected, response.StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await host.Client.AskAdAsync("com.a", "English")).StatusCode);
    }

    [Fact]
    public async Task Fault_control_is_off_unless_the_setting_turns_it_on()
    {
        await using var host = await BackendHost.StartAsync();

        // With the control on, 404 means an unknown endpoint; ads is a known one, so here it means
        // that the path itself is not served.
        var response = await host.Client.PutAsync("/_faults/ads?mode=500", null);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await host.Client.AskAdAsync("com.a", "English")).StatusCode);
    }
}
