/*
 * Follows records from the tracker to a server and checks whether they are stored once, kept for a
 * later try, set aside or dropped. BackendHost serves where the stored rows matter, read back
 * through the Events and Revenue extensions, and LoopbackServer where the answer has to be made
 * up. A record leaves its file only after an answer that accounts for it, so the tests compare
 * what the server holds with what the file still holds. RefuseWrites stands for a full disk and
 * moves new records into memory.
 */
using System.Text;
using Engine.Json;
using PevoSdk;
using PevoSdk.DataTransferObjects;

namespace Game.Tests.PevoSdk.Tracker;

/// <summary>
/// What reaches the stand-in server and what stays: genuine repeats, answers that are not the service's, a record the
/// service refuses, a disk that refuses writes.
/// </summary>
public sealed class TrackerDeliveryTests
{
    [Fact]
    public async Task The_same_event_made_again_later_is_stored_again_also_twelve_hours_later_on_the_same_clock_reading()
    {
        await using var server = await BackendHost.StartAsync();
        using var rig = new TrackerRig(server.BaseUrl);
        rig.Initialize();
        // The first two rounds share one time and the third reads the same on the clock twelve
        // hours later, so name, value and time together do not tell a genuine repeat from a
        // resend.
        foreach (var utc in new[] { TrackerRig.Start, TrackerRig.Start, TrackerRig.Start.AddHours(12) })
        {
            rig.SetUtc(utc);
            EventTracker.LogEvent("level_completed", "4");
            Assert.True(rig.NextCheck());
            rig.FinishUpload();
            Assert.Empty(rig.Events);
        }
        // a lost answer: the same upload goes again and is stored once
        EventTracker.LogEvent("level_completed", "4");
        server.FailNextUploads("drop-after");
        Assert.True(rig.NextCheck());
        rig.FinishUpload();
        Assert.True(rig.NextCheck());
        rig.FinishUpload();

        // Three genuine repeats plus the one whose answer was lost make 4; a count of 5 would mean
        // that the resend was stored as a new event.
        Assert.Equal(4, server.Events().Count(e => e == ("level_completed", "4", "ZZ")));
        Assert.Empty(rig.Events);
    }

    /// <summary>
    /// The upload under test carries two events, AppStart and kept, and one revenue record, so a
    /// true answer accounts for 3. The third row accounts for only 1, the fourth has the right
    /// counts but as text, the fifth has them in too long a body, and the last names record 7 in a
    /// bundle of two.
    /// </summary>
    public static TheoryData<string, int, string, string> NotTheServicesAnswer => new()
    {
        { "a network's login page", 200, "text/html", "<html><body><form action=\"/login\">Sign in to use the Wi-Fi</form></body></html>" },
        { "an empty JSON object", 200, "application/json", "{}" },
        { "counts that do not add up", 200, "application/json", "{\"storedEvents\":1,\"storedRevenue\":0,\"duplicates\":0}" },
        { "counts as text", 200, "application/json", "{\"storedEvents\":\"2\",\"storedRevenue\":\"1\",\"duplicates\":\"0\"}" },
        { "an answer larger than the service's", 200, "application/json", "{\"storedEvents\":2,\"storedRevenue\":1,\"duplicates\":0,\"pad\":\"" + new string('x', 20_000) + "\"}" },
        { "a 400 that names no record", 400, "application/json", "{\"error\":\"busy\"}" },
        { "a 400 that names a record not sent", 400, "application/json", "{\"error\":\"x\",\"bundle\":\"EventBundle\",\"record\":7}" },
    };

    [Theory]
    [MemberData(nameof(NotTheServicesAnswer))]
    public void An_upload_counts_as_stored_only_when_the_answer_is_the_collection_services_own(string what, int status, string type, string body)
    {
        using var portal = new LoopbackServer(_ => new Reply(status, status == 200 ? "OK" : "Bad Request", Encoding.UTF8.GetBytes(body)));
        using var rig = new TrackerRig(portal.Url(""));
        rig.Initialize();
        EventTracker.LogEvent("kept", "");
        EventTracker.LogRevenueEvent("NetA", "banner", "0.1");
        Assert.True(rig.NextCheck());
        rig.FinishUpload();

        Assert.True(rig.EventNames.SequenceEqual(["AppStart", "kept"]), $"{what} ({type}): {string.Join(",", rig.EventNames)}");
        Assert.Equal("NetA", Assert.Single(rig.Revenue).NetworkName);
        Assert.Contains("Files Updated.", rig.Debug);
    }

    [Fact]
    public async Task A_record_the_service_refuses_is_set_aside_in_one_line_and_the_others_go()
    {
        await using var server = await BackendHost.StartAsync();
        using var rig = new TrackerRig(server.BaseUrl);
        // an earlier version left a record without a placement among good ones
        var bad = Revenue("NetBad", "");
        // The bad record is written to the file directly, as LogRevenueEvent ignores a call with
        // an empty placement. It stands between two good ones, so the records on both sides of it
        // have to get through.
        File.WriteAllText(rig.RevenuePath, JsonForm.ToJson(new RevenueBundleDto { RevenueEventList = [Revenue("NetA", "banner"), bad, Revenue("NetB", "interstitial")] }));
        rig.Initialize();
        EventTracker.LogRevenueEvent("NetC", "rewarded", "0.3");

        // A refused upload has to be followed by another, so one round is not enough. Four is the
        // limit, so that a record that is never cleared fails the checks below instead of looping
        // forever.
        for (var i = 0; i < 4 && rig.Revenue.Count > 0; i++)
        {
            rig.NextCheck();
            rig.FinishUpload();
        }

        Assert.Equal(["NetA", "NetB", "NetC"], server.Revenue().Select(r => r.Network));
        Assert.Empty(rig.Revenue);
        Assert.Equal([JsonForm.ToJson(bad)], File.ReadAllLines(rig.RevenuePath + ".refused"));
        Assert.Contains(rig.Errors, l => l.Contains("refused a record of RevenueBundle.txt as invalid", StringComparison.Ordinal));
        Assert.Equal(["AppStart"], server.Events().Select(e => e.Name));
    }

    [Fact]
    public async Task While_the_disk_refuses_writes_new_records_wait_in_memory_go_with_the_next_upload_and_reach_the_file_once_it_takes_them()
    {
        await using var server = await BackendHost.StartAsync();
        using var rig = new TrackerRig(server.BaseUrl);
        rig.Initialize();
        EventTracker.LogEvent("on_disk", "");
        var full = true;
        // The callback reads full at each call, so changing the variable later lets writes through
        // again; null means no refusal.
        EventTracker.RefuseWrites(() => full ? new IOException("No space left on device") : null);
        for (var i = 0; i < 3; i++) EventTracker.LogEvent("held_" + i, "");
        EventTracker.LogRevenueEvent("NetHeld", "banner", "0.1");

        Assert.Equal(["AppStart", "on_disk"], rig.EventNames);
        Assert.Equal(["held_0", "held_1", "held_2"], EventTracker.eventBundle_memory!.GameEventList!.Select(e => e.GameEventName));
        Assert.Contains(rig.Errors, l => l.StartsWith("Event tracker: EventBundle.txt could not be written (No space left on device); records wait in memory (at most 10000)", StringComparison.Ordinal));

        Assert.True(rig.NextCheck());
        rig.FinishUpload();
        // The upload joins the records of the file with those in memory, the file's first, so the
        // server stores them in the order they were made.
        Assert.Equal(["AppStart", "on_disk", "held_0", "held_1", "held_2"], server.Events().Select(e => e.Name));
        Assert.Equal(["NetHeld"], server.Revenue().Select(r => r.Network));

        // the disk has room again: what is still to send goes to the file with the next save, and nothing twice
        full = false;
        EventTracker.LogEvent("after", "");
        Assert.True(rig.NextCheck());
        rig.FinishUpload();
        // The whole list is compared, so a record stored once from memory and again from the file
        // would show up as a second entry.
        Assert.Equal(["AppStart", "on_disk", "held_0", "held_1", "held_2", "after"], server.Events().Select(e => e.Name));
        Assert.Empty(rig.Events);
        Assert.Null(EventTracker.eventBundle_memory);
    }

    [Fact]
    public void Records_beyond_the_memory_bound_are_dropped_with_one_line_while_the_disk_refuses_writes()
    {
        using var rig = new TrackerRig();
        rig.Initialize();
        EventTracker.RefuseWrites(() => new IOException("No space left on device"));
        // Five more than the bound: the earliest MaxHeld records stay, beginning with e0, and the
        // last five go. AppStart is not among them, as it was written before the refusals began.
        for (var i = 0; i < BundleStore<EventBundleDto, AWSEventDto>.MaxHeld + 5; i++) EventTracker.LogEvent("e" + i, "");

        Assert.Equal(BundleStore<EventBundleDto, AWSEventDto>.MaxHeld, EventTracker.eventBundle_memory!.GameEventList!.Count);
        Assert.Equal("e0", EventTracker.eventBundle_memory!.GameEventList![0].GameEventName);
        Assert.Single(rig.Errors, l => l.Contains("newer records are dropped until it can", StringComparison.Ordinal));
    }

    /// <summary>
    /// Apart from the network, only the placement differs between the good records and the bad one,
    /// so the refusal can be put down to the empty placement.
    /// </summary>
    private static AWSRevenueEventDto Revenue(string network, string placement) => new()
    {
        AppVersion = "1.0.3",
        BundleId = "com.pevo.sugarcarve",
        EventTime = "2024-03-05 01:07:09",
        NetworkName = network,
        Placement = placement,
        Revenue = "0.01",
        TrackerUserIDFA = "device",
        TrackerUserIDFV = "AndroidNoIDFV",
        TrackerUserPlatform = "Android",
        Location = "DE",
    };
}
