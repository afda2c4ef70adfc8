/*
 * Pins down the exact content of tracker records as they stand in the two files and in the upload
 * body. Each test sets the rig's clock or uses its fixed start, 2024-03-05 13:07:09 UTC, logs
 * through EventTracker and reads the result back. File tests can read straight after logging,
 * because the rig's Initialize waits for the tracker's worker. Upload tests use a local server
 * that keeps its requests, and parse the captured body after NextCheck and FinishUpload.
 */
using System.Globalization;
using System.Text.Json;
using Engine.Json;
using PevoSdk;
using PevoSdk.DataTransferObjects;

namespace Game.Tests.PevoSdk.Tracker;

/// <summary>What one record holds, the two files' text and the upload body.</summary>
public sealed class TrackerRecordTests
{
    /// <summary>
    /// The text has no AM or PM mark, so 13:07:09 and 01:07:09 give the same result, and midnight
    /// reads as 12. The three cultures use other calendars by default: the Thai one would write
    /// 2567 for 2024, the Saudi one 1445 and the Iranian one 1402.
    /// </summary>
    [Theory]
    [InlineData(23, 30, 0, "", "2024-03-05 11:30:00")]
    [InlineData(13, 7, 9, "", "2024-03-05 01:07:09")]
    [InlineData(1, 7, 9, "", "2024-03-05 01:07:09")]
    [InlineData(0, 0, 5, "", "2024-03-05 12:00:05")]
    [InlineData(23, 30, 0, "th-TH", "2024-03-05 11:30:00")]
    [InlineData(23, 30, 0, "ar-SA", "2024-03-05 11:30:00")]
    [InlineData(23, 30, 0, "fa-IR", "2024-03-05 11:30:00")]
    public void An_event_time_is_the_utc_time_on_the_12_hour_clock_with_gregorian_years_and_ascii_digits(
        int hour, int minute, int second, string culture, string expected)
    {
        // The culture outlives this method unless it is put back, and would then change how later
        // code on the thread formats dates and numbers. The finally block restores it even when
        // the assertion fails.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            if (culture.Length > 0) CultureInfo.CurrentCulture = new CultureInfo(culture);
            using var rig = new TrackerRig();
            rig.SetUtc(new DateTime(2024, 3, 5, hour, minute, second, DateTimeKind.Utc));
            rig.Initialize();
            // Initialising logs AppStart by itself, so that is the single record here.
            Assert.Equal(expected, rig.Events.Single().EventTime);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void A_record_carries_the_app_the_device_and_the_country_at_the_time_it_is_made()
    {
        using var rig = new TrackerRig();
        rig.Initialize();
        EventTracker.LogEvent("level_started", "");
        EventTracker.LogRevenueEvent("TestNetwork", "interstitial", "0.000123");

        // Index 0 holds the AppStart event, so the event logged above comes second.
        var e = rig.Events[1];
        Assert.Equal(
            ("2.5", "com.pevo.sugarcarve", "level_started", "", rig.World.App.DeviceId, "AndroidNoIDFV", "Android", PevoCore.instance!.GetCountryCode()),
            (e.AppVersion, e.BundleId, e.GameEventName, e.GameEventValue, e.TrackerUserIDFA, e.TrackerUserIDFV, e.TrackerUserPlatform, e.Location));
        var r = rig.Revenue.Single();
        // The time is the rig's start, 13:07:09, on the 12-hour clock. The revenue amount stays
        // the text that was passed in.
        Assert.Equal(
            ("2.5", "com.pevo.sugarcarve", "2024-03-05 01:07:09", "TestNetwork", "interstitial", "0.000123", rig.World.App.DeviceId, "AndroidNoIDFV", "Android", PevoCore.instance.GetCountryCode()),
            (r.AppVersion, r.BundleId, r.EventTime, r.NetworkName, r.Placement, r.Revenue, r.TrackerUserIDFA, r.TrackerUserIDFV, r.TrackerUserPlatform, r.Location));
    }

    /// <summary>
    /// The whole text is compared, so a renamed, reordered or added field fails here, as does any
    /// extra white space.
    /// </summary>
    [Fact]
    public void The_files_hold_the_compact_json_form_with_fields_in_declaration_order()
    {
        using var rig = new TrackerRig();
        rig.Initialize();
        EventTracker.LogEvent("say \"hi\"", "ünï\\code");
        // A decimal comma shows that the amount is stored as given and not parsed as a number.
        EventTracker.LogRevenueEvent("Net", "banner", "1,5");

        var id = rig.World.App.DeviceId;
        // The AppStart value is read back from the file, so the comparison below fixes its place
        // in the text but not its content.
        var session = rig.Events[0].GameEventValue;
        Assert.Equal(
            "{\"GameEventList\":["
            + "{\"AppVersion\":\"2.5\",\"BundleId\":\"com.pevo.sugarcarve\",\"EventTime\":\"2024-03-05 01:07:09\",\"GameEventName\":\"AppStart\",\"GameEventValue\":\"" + session
            + "\",\"TrackerUserIDFA\":\"" + id + "\",\"TrackerUserIDFV\":\"AndroidNoIDFV\",\"TrackerUserPlatform\":\"Android\",\"Location\":\"ZZ\"},"
            + "{\"AppVersion\":\"2.5\",\"BundleId\":\"com.pevo.sugarcarve\",\"EventTime\":\"2024-03-05 01:07:09\",\"GameEventName\":\"say \\\"hi\\\"\",\"GameEventValue\":\"ünï\\\\code"
            + "\",\"TrackerUserIDFA\":\"" + id + "\",\"TrackerUserIDFV\":\"AndroidNoIDFV\",\"TrackerUserPlatform\":\"Android\",\"Location\":\"ZZ\"}"
            + "],\"TimeOfSend\":\"\"}",
            rig.EventText);
        Assert.Equal(
            "{\"RevenueEventList\":[{\"AppVersion\":\"2.5\",\"BundleId\":\"com.pevo.sugarcarve\",\"EventTime\":\"2024-03-05 01:07:09\",\"NetworkName\":\"Net\",\"Placement\":\"banner\",\"Revenue\":\"1,5\""
            + ",\"TrackerUserIDFA\":\"" + id + "\",\"TrackerUserIDFV\":\"AndroidNoIDFV\",\"TrackerUserPlatform\":\"Android\",\"Location\":\"ZZ\"}],\"TimeOfSend\":\"\"}",
            rig.RevenueText);
        // saving in place leaves exactly the text a whole rewrite would give
        Assert.Equal(JsonForm.ToJson(JsonForm.FromJson<EventBundleDto>(rig.EventText)), rig.EventText);
    }

    [Fact]
    public void An_events_only_body_carries_the_event_bundle_with_its_time_of_send_last_and_empty_other_bundles()
    {
        using var server = CollectionAnswer.Storing();
        using var rig = new TrackerRig(server.Url(""));
        rig.Initialize();
        EventTracker.LogEvent("level_started", "");
        // The clock jumps after the event was logged. The check comes about 15 seconds later, near
        // 23:30:05, so a time of send starting with 11:30 can only come from the moment of upload,
        // not from the record's 01:07:09.
        rig.SetUtc(new DateTime(2024, 3, 5, 23, 29, 50, DateTimeKind.Utc));
        Assert.True(rig.NextCheck());
        // Must be read before FinishUpload, which steps further frames and so moves the clock past
        // the time of send.
        var sentAt = rig.World.Clock.Wall.UtcNow;
        rig.FinishUpload();

        var request = server.Requests.Single();
        Assert.Equal(("POST", "/api/PevoEventTracker/EventCollection", "application/json"), (request.Method, request.Target, request.Headers["Content-Type"]));
        using var body = JsonDocument.Parse(request.Body);
        // EnumerateObject yields the fields in document order, so this checks order as well as
        // names.
        Assert.Equal(["EventBundle", "DynamicEventBundle", "RevenueEventBundle"], body.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal("", body.RootElement.GetProperty("DynamicEventBundle").GetString());
        Assert.Equal("", body.RootElement.GetProperty("RevenueEventBundle").GetString());

        // Each bundle is a JSON string that itself contains JSON. GetString removes the outer
        // escaping and gives back the text of the inner document.
        var bundle = body.RootElement.GetProperty("EventBundle").GetString()!;
        Assert.StartsWith("{\"GameEventList\":[{\"AppVersion\":\"2.5\",\"BundleId\":", bundle);
        Assert.EndsWith("\"GameEventName\":\"level_started\",\"GameEventValue\":\"\",\"TrackerUserIDFA\":\"" + rig.World.App.DeviceId
            + "\",\"TrackerUserIDFV\":\"AndroidNoIDFV\",\"TrackerUserPlatform\":\"Android\",\"Location\":\"ZZ\"}],\"TimeOfSend\":\"" + sentAt.ToString("yyyy-MM-dd hh:mm:ss", CultureInfo.InvariantCulture) + "\"}", bundle);
        Assert.StartsWith("2024-03-05 11:30:", sentAt.ToString("yyyy-MM-dd hh:mm:ss", CultureInfo.InvariantCulture));
        // the file itself was never given a time of send, and is empty after the upload
        Assert.Equal("{\"GameEventList\":[],\"TimeOfSend\":\"\"}", rig.EventText);
    }

    /// <summary>
    /// One logged revenue record is enough to fill both bundles, since AppStart is already waiting
    /// as an event.
    /// </summary>
    [Fact]
    public void A_body_with_revenue_carries_both_bundles_each_in_its_own_field_order()
    {
        using var server = CollectionAnswer.Storing();
        using var rig = new TrackerRig(server.Url(""));
        rig.Initialize();
        EventTracker.LogRevenueEvent("Net", "rewarded", "0.5");
        Assert.True(rig.NextCheck());
        rig.FinishUpload();

        using var body = JsonDocument.Parse(server.Requests.Single().Body);
        // The bundle is text inside the body, so it needs a second parse before its fields can be
        // read.
        var revenue = JsonDocument.Parse(body.RootElement.GetProperty("RevenueEventBundle").GetString()!).RootElement;
        Assert.Equal(["RevenueEventList", "TimeOfSend"], revenue.EnumerateObject().Select(p => p.Name));
        Assert.Equal(["AppVersion", "BundleId", "EventTime", "NetworkName", "Placement", "Revenue", "TrackerUserIDFA", "TrackerUserIDFV", "TrackerUserPlatform", "Location"],
            revenue.GetProperty("RevenueEventList")[0].EnumerateObject().Select(p => p.Name));
        var events = JsonDocument.Parse(body.RootElement.GetProperty("EventBundle").GetString()!).RootElement;
        Assert.Equal(["GameEventList", "TimeOfSend"], events.EnumerateObject().Select(p => p.Name));
        Assert.Equal(["AppVersion", "BundleId", "EventTime", "GameEventName", "GameEventValue", "TrackerUserIDFA", "TrackerUserIDFV", "TrackerUserPlatform", "Location"],
            events.GetProperty("GameEventList")[0].EnumerateObject().Select(p => p.Name));
    }

    /// <summary>
    /// Both values are set before anything is logged, so a record that copied them from the tracker
    /// user would show them in the files and in the body.
    /// </summary>
    [Fact]
    public void The_tracker_users_id_and_email_never_reach_a_file_or_the_server()
    {
        using var server = CollectionAnswer.Storing();
        using var rig = new TrackerRig(server.Url(""));
        rig.Initialize();
        EventTracker.trackerUser!.UserEmail = "player@example.com";
        EventTracker.trackerUser.TrackerUserId = 4711;
        EventTracker.LogEvent("level_started", "");
        EventTracker.LogRevenueEvent("Net", "banner", "0.1");
        // Read before the upload, which empties the files and would leave nothing to search.
        var files = rig.EventText + rig.RevenueText;
        Assert.True(rig.NextCheck());
        rig.FinishUpload();

        foreach (var text in new[] { files, server.Requests.Single().BodyText })
        {
            Assert.DoesNotContain("UserEmail", text);
            Assert.DoesNotContain("player@example.com", text);
            // The comparison is case-sensitive, so the legitimate fields TrackerUserIDFA and
            // TrackerUserIDFV do not match: they continue with a capital D.
            Assert.DoesNotContain("TrackerUserId", text);
            Assert.DoesNotContain("4711", text);
        }
    }
}
