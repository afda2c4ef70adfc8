/*
 * Runs the event tracker against servers that fail, hang, drop the connection, answer without end
 * or refuse large bodies, then compares the record files with what the server stored. Each test
 * starts a server, builds a TrackerRig on its address, initialises it and logs records through the
 * static EventTracker. From there NextCheck steps frames to the tracker's next check, and
 * FinishUpload steps on until no upload is in flight and the files are up to date. The files are
 * read only after FinishUpload, because until then they may still list records the server has
 * already taken.
 */
using PevoSdk;

namespace Game.Tests.PevoSdk.Tracker;

/// <summary>Uploads to the stand-in server, also when it misbehaves: no record is lost or stored twice.</summary>
public sealed class TrackerFaultTests
{
    /// <summary>
    /// Two checks settle every case. The first meets the fault and the second goes through, so the
    /// server must end with four events and one revenue record whichever fault came first.
    /// </summary>
    [Theory]
    [InlineData("500")]
    [InlineData("hang")]
    [InlineData("drop")]
    [InlineData("drop-after")]
    [InlineData("slow:300")]
    public async Task A_misbehaving_server_loses_no_record_and_ends_up_holding_each_once(string fault)
    {
        await using var server = await BackendHost.StartAsync("HangLimitSeconds=20");
        // The one-second timeout ends the hanging case long before the server's own 20-second
        // limit and the 20 seconds FinishUpload allows. The slow answer still arrives within it
        // and counts as a success.
        using var rig = new TrackerRig(server.BaseUrl, requestTimeout: 1);
        rig.Initialize();
        EventTracker.LogEvent("before_1", "");
        EventTracker.LogRevenueEvent("NetA", "interstitial", "0.25");
        EventTracker.LogEvent("before_2", "x");

        server.FailNextUploads(fault);
        Assert.True(rig.NextCheck());
        // Logged while the first upload is in flight, so it is not part of that body. Clearing the
        // files after a success must leave it in place.
        EventTracker.LogEvent("during", "");
        rig.FinishUpload();
        // Taken before the second check empties the files, as this is the only moment that tells a
        // failed first upload from a successful one.
        var afterFault = rig.EventNames;

        Assert.True(rig.NextCheck());
        rig.FinishUpload();

        // a lost answer (drop-after) has the first upload stored already: the resend adds only what is new
        var made = new[] { "AppStart", "before_1", "before_2", "during" };
        // The names are sorted by their place in the expected list, so the order of arrival is not
        // tested here. A duplicate already fails on the count.
        var stored = server.Events().Select(e => e.Name).ToList();
        Assert.Equal(made.Length, stored.Count);
        Assert.Equal(made, stored.OrderBy(n => Array.IndexOf(made, n)));
        Assert.Equal(["NetA"], server.Revenue().Select(r => r.Network));
        Assert.Empty(rig.Events);
        Assert.Empty(rig.Revenue);
        // Only the slow answer confirmed the first upload, which leaves just the record made
        // meanwhile. After the other faults all four are still in the file, even where the server
        // had stored three of them.
        if (fault.StartsWith("slow", StringComparison.Ordinal)) Assert.Equal(["during"], afterFault);
        else Assert.Equal(["AppStart", "before_1", "before_2", "during"], afterFault);
    }

    [Theory]
    [InlineData("endless chunked")]
    [InlineData("gzip that unpacks to 1 GB")]
    [InlineData("300 MB body")]
    public void An_upload_answer_that_never_ends_or_is_huge_counts_as_failed_past_its_limit_and_keeps_the_records(string answer)
    {
        // The server may write up to 512 MB, more than the 300 MB body needs, so a small written
        // total at the end means the client stopped reading and not that the server ran out.
        using var server = new HostileServer(_ => answer switch
        {
            "endless chunked" => HostileAnswer.EndlessChunked(),
            "gzip that unpacks to 1 GB" => HostileAnswer.GzipBomb(1024L * 1024 * 1024),
            _ => HostileAnswer.Huge(300L * 1024 * 1024),
        }, maxBytesPerAnswer: 512L * 1024 * 1024);
        using var rig = new TrackerRig(server.Url());
        rig.Initialize();
        EventTracker.LogEvent("kept", "");

        Assert.True(rig.NextCheck());
        rig.FinishUpload();

        Assert.Equal(["AppStart", "kept"], rig.EventNames);
        // The message shows that the size limit ended the request, and not the timeout, which
        // would also have kept the records.
        Assert.Contains($"Response larger than {UploadAnswer.MaxBytes} bytes", rig.Debug);
        // The bound is looser than the client's limit because a server can write ahead into
        // network buffers before it notices the closed connection.
        Assert.InRange(server.Written, 0, 16L * 1024 * 1024);
    }

    /// <summary>
    /// The country is stamped when a record is made, not when it is sent: all records leave in one
    /// upload, yet the early ones keep ZZ.
    /// </summary>
    [Fact]
    public async Task Uploads_carry_the_country_the_lookup_found_by_the_time_each_record_was_made()
    {
        await using var server = await BackendHost.StartAsync("Country=TR");
        using var rig = new TrackerRig(server.BaseUrl);
        rig.Initialize();
        EventTracker.LogEvent("before_lookup", "");
        // the lookup's own deadline runs on the frames' real time: each frame first lets the answer in
        rig.Host.WaitForOutsideWork = true;
        var lookup = rig.Tracker.StartSequence(PevoCore.instance!.LoadLocation());
        Assert.True(rig.Host.Until(() => lookup.IsDone, 5), "the lookup did not end");
        // The lookup sequence also ends when its request fails, so success is checked apart from
        // completion.
        Assert.True(PevoCore.instance.LocationRequest!.Succeeded, PevoCore.instance.LocationRequest.Error);
        EventTracker.LogEvent("after_lookup", "");
        EventTracker.LogRevenueEvent("NetA", "banner", "0.1");
        Assert.True(rig.NextCheck());
        rig.FinishUpload();

        Assert.Equal([("AppStart", "ZZ"), ("before_lookup", "ZZ"), ("after_lookup", "TR")], server.Events().Select(e => (e.Name, e.Location)));
        Assert.Equal("TR", Assert.Single(server.Revenue()).Location);
    }

    [Fact]
    public async Task A_bundle_larger_than_the_server_takes_goes_in_slices_oldest_first_each_record_once()
    {
        await using var server = await BackendHost.StartAsync("MaxUploadBytes=16000");
        using var rig = new TrackerRig(server.BaseUrl);
        rig.World.Network.Offline = true;
        rig.Initialize();
        // Each record takes over 200 bytes of JSON, so 150 of them pass 30,000 bytes against a
        // limit of 16,000. Revenue is added at 0, 10, up to 140, which makes 15 records.
        for (var i = 0; i < 150; i++)
        {
            EventTracker.LogEvent("offline_" + i.ToString("000"), new string('v', 40));
            if (i % 10 == 0) EventTracker.LogRevenueEvent("Net" + i.ToString("000"), "banner", "0.1");
            // a new second every few records, so slices can be cut between seconds
            if (i % 7 == 0) rig.World.Clock.Wall.Move(TimeSpan.FromSeconds(1));
        }
        rig.World.Network.Offline = false;

        // the first body is far above the limit and is refused; later ones fit
        var checks = 0;
        // The cap of 40 rounds makes a tracker that stops progressing fail on the checks below
        // instead of looping forever.
        while (rig.Events.Count + rig.Revenue.Count > 0 && checks++ < 40)
        {
            rig.NextCheck();
            rig.FinishUpload();
        }

        Assert.Contains(rig.World.Console.Texts, l => l.StartsWith("Event tracker: the server refused an upload of ", StringComparison.Ordinal));
        Assert.Contains("HTTP/1.1 413 Payload Too Large", rig.Debug);
        var names = server.Events().Select(e => e.Name).ToList();
        // Compared unsorted, so this covers the oldest-first order as well as loss and duplicates.
        Assert.Equal(["AppStart", .. Enumerable.Range(0, 150).Select(i => "offline_" + i.ToString("000"))], names);
        Assert.Equal(Enumerable.Range(0, 15).Select(i => "Net" + (i * 10).ToString("000")), server.Revenue().Select(r => r.Network));
        Assert.True(checks > 3, $"everything went in {checks} checks");
        Assert.True(EventTracker.maxUploadBytes <= 16000);
    }

    /// <summary>
    /// Two hanging answers in a row show that a timeout frees the tracker to send again, and that a
    /// second one does so too. The third check delivers both records.
    /// </summary>
    [Fact]
    public async Task A_request_that_never_completes_times_out_and_the_tracker_goes_on()
    {
        await using var server = await BackendHost.StartAsync("HangLimitSeconds=20");
        using var rig = new TrackerRig(server.BaseUrl, requestTimeout: 0.5);
        rig.Initialize();
        EventTracker.LogEvent("kept", "");
        server.FailNextUploads("hang", count: 2);
        Assert.True(rig.NextCheck());
        rig.FinishUpload();
        // The 500 ms in the message is the half second given to the rig.
        Assert.Contains(rig.Debug, m => m.StartsWith("Request timed out after 500 ms", StringComparison.Ordinal));
        Assert.True(rig.NextCheck());
        rig.FinishUpload();
        Assert.Equal(2, rig.Debug.Count(m => m.StartsWith("Request timed out", StringComparison.Ordinal)));
        Assert.Equal(["AppStart", "kept"], rig.EventNames);

        Assert.True(rig.NextCheck());
        rig.FinishUpload();
        Assert.Equal(["AppStart", "kept"], server.Events().Select(e => e.Name));
        Assert.Empty(rig.Events);
    }
}
