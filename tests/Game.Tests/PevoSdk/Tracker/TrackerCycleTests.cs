/*
 * Drives a tracker through TrackerRig and checks when it writes, sends and forgets records. After
 * Initialize, NextCheck brings on the next check and FinishUpload lets its upload end, so what a
 * test logs between the two is logged during the upload. Files, debug lines, network and clock are
 * reached through the rig, while the session id and the memory bundle are read from static members
 * of EventTracker. Raise feeds in the pause and focus callbacks that end and begin sessions.
 */
using System.Text.Json;
using PevoSdk;

namespace Game.Tests.PevoSdk.Tracker;

/// <summary>The tracker's start, its 15 s cycle of checks and uploads, the memory bundles during an upload, and sessions.</summary>
public sealed class TrackerCycleTests
{
    [Fact]
    public void The_warm_up_removes_scratch_folders_of_warm_ups_killed_half_way_and_leaves_one_that_is_running()
    {
        string Scratch(string what) => Path.Combine(Path.GetTempPath(), EventTracker.ScratchPrefix + what + "-" + Guid.NewGuid().ToString("N"));
        var (killedBeforeItsLock, killedWithItsLock, running) = (Scratch("killed"), Scratch("unlocked"), Scratch("running"));
        foreach (var folder in new[] { killedBeforeItsLock, killedWithItsLock, running })
        {
            Directory.CreateDirectory(folder);
            File.Create(Path.Combine(folder, EventTracker.EVENTBUNDLE_FILE)).Dispose();
        }
        // A lock file alone does not mark a running warm-up: this one is held by nobody, as after
        // a kill, so its folder may go. The next one is kept open with FileShare.None, and that
        // hold is what protects its folder.
        File.Create(Path.Combine(killedWithItsLock, EventTracker.ScratchLock)).Dispose();
        var held = new FileStream(Path.Combine(running, EventTracker.ScratchLock), FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None);
        try
        {
            using var rig = new TrackerRig();
            rig.Settle();

            Assert.False(Directory.Exists(killedBeforeItsLock));
            Assert.False(Directory.Exists(killedWithItsLock));
            Assert.True(File.Exists(Path.Combine(running, EventTracker.EVENTBUNDLE_FILE)));
        }
        finally
        {
            // The handle is closed first, as an open file can keep its folder from being deleted.
            held.Dispose();
            Directory.Delete(running, recursive: true);
        }
    }

    [Fact]
    public void A_first_run_writes_both_files_with_exactly_one_app_start_record()
    {
        using var rig = new TrackerRig();
        rig.Initialize();

        var start = Assert.Single(rig.Events);
        Assert.Equal(("AppStart", EventTracker.sessionId), (start.GameEventName, start.GameEventValue));
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", start.GameEventValue);
        // The revenue file exists from the start, as an empty list followed by the closing text
        // that later saves write over.
        Assert.Equal("{\"RevenueEventList\":[],\"TimeOfSend\":\"\"}", rig.RevenueText);
    }

    [Fact]
    public void A_record_made_during_an_upload_is_in_its_file_at_once_and_the_uploads_success_removes_only_what_it_sent()
    {
        using var server = CollectionAnswer.Storing();
        using var rig = new TrackerRig(server.Url(""));
        rig.Initialize();
        // What the upload carries is fixed at this point: AppStart is in it, and records made from
        // here on wait for a later one.
        Assert.True(rig.NextCheck());

        // a kill now must not lose them: they are in the files, not in memory
        EventTracker.LogEvent("during", "1");
        EventTracker.LogRevenueEvent("Net", "banner", "0.2");
        Assert.Equal(["AppStart", "during"], rig.EventNames);
        Assert.Equal("Net", Assert.Single(rig.Revenue).NetworkName);
        Assert.Null(EventTracker.eventBundle_memory);

        rig.FinishUpload();
        // Success takes out AppStart alone; clearing the whole file instead would lose the record
        // that was added while the upload ran.
        Assert.Equal(["during"], rig.EventNames);
        Assert.Equal("Net", Assert.Single(rig.Revenue).NetworkName);
        Assert.Contains("AppStart", server.Requests.Single().BodyText);
        Assert.DoesNotContain("during", server.Requests.Single().BodyText);
    }

    [Fact]
    public void After_a_failed_upload_the_files_hold_the_old_records_followed_by_those_of_the_upload_in_order()
    {
        using var server = LoopbackServer.Answering(500, "Refused", "");
        using var rig = new TrackerRig(server.Url(""));
        rig.Initialize();
        EventTracker.LogEvent("a", "");
        EventTracker.LogEvent("b", "");
        Assert.True(rig.NextCheck());
        EventTracker.LogEvent("c", "");
        EventTracker.LogEvent("d", "");
        rig.FinishUpload();

        Assert.Equal(["AppStart", "a", "b", "c", "d"], rig.EventNames);
        Assert.Contains("HTTP/1.1 500 Refused", rig.Debug);
        // The files are reported as updated right before the failure line, so the order of the two
        // messages is checked and not just their presence.
        Assert.Equal("Files Updated.", rig.Debug[rig.Debug.IndexOf("HTTP/1.1 500 Refused") - 1]);
    }

    /// <summary>
    /// Each call lacks one required part: an empty network, placement, amount or event key makes
    /// the tracker ignore the call, while an empty event value is allowed.
    /// </summary>
    public static TheoryData<string, Action> IgnoredCalls => new()
    {
        { "revenue with an empty placement", () => EventTracker.LogRevenueEvent("Net", "", "0.1") },
        { "revenue with an empty network", () => EventTracker.LogRevenueEvent("", "banner", "0.1") },
        { "revenue with an empty amount", () => EventTracker.LogRevenueEvent("Net", "banner", "") },
        { "an event with an empty key", () => EventTracker.LogEvent("", "value") },
    };

    [Theory]
    [MemberData(nameof(IgnoredCalls))]
    public void An_incomplete_call_leaves_the_files_unchanged(string what, Action call)
    {
        using var rig = new TrackerRig();
        rig.Initialize();
        var files = (rig.EventText, rig.RevenueText);
        call();
        Assert.True(files == (rig.EventText, rig.RevenueText), what);
    }

    [Theory]
    [MemberData(nameof(IgnoredCalls))]
    public void A_call_before_initialize_changes_nothing(string what, Action call)
    {
        using var rig = new TrackerRig();
        call();
        // Two complete calls follow, so the absence of files is owed to the missing Initialize and
        // not just to the empty arguments above.
        EventTracker.LogEvent("level_started", "");
        EventTracker.LogRevenueEvent("Net", "banner", "0.1");
        rig.Host.Seconds(1);
        Assert.False(File.Exists(rig.EventPath) || File.Exists(rig.RevenuePath), what);
        Assert.Empty(rig.Debug);
    }

    [Fact]
    public void An_event_with_an_empty_value_is_kept_with_an_empty_value()
    {
        using var rig = new TrackerRig();
        rig.Initialize();
        EventTracker.LogEvent("level_started", "");
        // The static LogEvent keeps an empty value as it is; the instance method called without a
        // value fills in the session id. Index 0 of the records is AppStart.
        rig.Tracker.LogEvent("with_session");

        Assert.Equal(("level_started", ""), (rig.Events[1].GameEventName, rig.Events[1].GameEventValue));
        Assert.Equal(("with_session", EventTracker.sessionId), (rig.Events[2].GameEventName, rig.Events[2].GameEventValue));
    }

    /// <summary>
    /// Pause picks the callback and Value is its argument. The two read in opposite ways: paused
    /// true and focused false both mean going away.
    /// </summary>
    public static TheoryData<string, (bool Pause, bool Value)[], (bool Pause, bool Value)[]> AwayAndBack => new()
    {
        { "focus lost, then paused; resumed, then focus back", [(false, false), (true, true)], [(true, false), (false, true)] },
        { "paused only", [(true, true)], [(true, false)] },
        { "focus only", [(false, false)], [(false, true)] },
    };

    [Theory]
    [MemberData(nameof(AwayAndBack))]
    public void Going_away_and_coming_back_logs_one_pause_with_the_old_id_and_one_resume_with_a_new_id(
        string how, (bool Pause, bool Value)[] away, (bool Pause, bool Value)[] back)
    {
        using var rig = new TrackerRig();
        rig.Initialize();
        var old = EventTracker.sessionId;
        foreach (var (pause, value) in away) Raise(rig, pause, value);
        Assert.Equal("", EventTracker.sessionId);
        foreach (var (pause, value) in back) Raise(rig, pause, value);

        // Skip(1) leaves out AppStart. The first row raises two callbacks for one departure and
        // two for one return, yet has to give two records and not four.
        var records = rig.Events.Skip(1).Select(e => (e.GameEventName, e.GameEventValue)).ToList();
        Assert.True(records.Count == 2, how);
        Assert.Equal(("Session Paused", old), records[0]);
        Assert.Equal(("Session Resumed", EventTracker.sessionId), records[1]);
        Assert.NotEqual(old, EventTracker.sessionId);
    }

    [Fact]
    public void Before_initialize_sessions_move_but_nothing_is_recorded()
    {
        using var rig = new TrackerRig();
        Raise(rig, pause: true, value: true);
        Assert.Equal("", EventTracker.sessionId);
        Raise(rig, pause: true, value: false);
        // The 36 characters are 32 hex digits and 4 dashes: coming back makes a new id even though
        // nothing is recorded.
        Assert.Matches("^[0-9a-f-]{36}$", EventTracker.sessionId);
        Assert.False(File.Exists(rig.EventPath));
    }

    [Fact]
    public void A_long_offline_spell_fails_each_check_at_once_and_the_first_check_online_sends_everything()
    {
        using var server = CollectionAnswer.Storing();
        using var rig = new TrackerRig(server.Url(""));
        rig.World.Network.Offline = true;
        rig.Initialize();
        // the game stands still behind an ad for the whole spell: the checks run on real time
        rig.World.Clock.Scale = 0;
        // Each round fails for want of a network, so six rounds leave six messages and seven
        // records, AppStart and the six events, without one request to the server.
        for (var i = 0; i < 6; i++)
        {
            EventTracker.LogEvent("offline_" + i, "");
            Assert.True(rig.NextCheck());
            rig.FinishUpload();
        }
        Assert.Equal(6, rig.Debug.Count(m => m == "No Internet Connection."));
        Assert.Equal(7, rig.Events.Count);
        Assert.Empty(server.Requests);

        rig.World.Network.Offline = false;
        Assert.True(rig.NextCheck());
        rig.FinishUpload();

        using var body = JsonDocument.Parse(server.Requests.Single().Body);
        // The bundle travels as a string inside the request's JSON, so it has to be parsed a
        // second time.
        var sent = JsonDocument.Parse(body.RootElement.GetProperty("EventBundle").GetString()!).RootElement.GetProperty("GameEventList");
        Assert.Equal(["AppStart", "offline_0", "offline_1", "offline_2", "offline_3", "offline_4", "offline_5"],
            sent.EnumerateArray().Select(e => e.GetProperty("GameEventName").GetString()));
        Assert.Empty(rig.Events);
    }

    [Fact]
    public void The_next_check_comes_15_seconds_of_real_time_after_the_last_one_ended()
    {
        using var rig = new TrackerRig();
        rig.World.Network.Offline = true;
        rig.Initialize();
        EventTracker.LogEvent("waiting", "");
        rig.World.Clock.Scale = 0;
        // Stops just short of the 15 seconds; the next step makes 14.9 + 0.2 = 15.1 and passes
        // them. With the game clock at scale 0 only real time can bring the check on, and
        // Assert.Single rules out a second one.
        rig.Host.Seconds(14.9);
        Assert.DoesNotContain("No Internet Connection.", rig.Debug);
        rig.Host.Seconds(0.2);
        Assert.Single(rig.Debug, m => m == "No Internet Connection.");
    }

    private static void Raise(TrackerRig rig, bool pause, bool value)
    {
        if (pause) rig.Host.SetAppPaused(value);
        else rig.Host.SetAppFocused(value);
        // One frame is run after the callback, so the tracker has a chance to act on it before the
        // test reads the result.
        rig.Host.Frame();
    }
}
