/*
 * Runs two or three complete service hosts against PostgreSQL and compares what they answer over
 * HTTP. Three tests give the hosts the settings of one StoreLocation, so the database is common to
 * them while each host keeps its own data folder; the fourth sets a PostgreSQL host beside one
 * started without store settings, which runs on SQLite. Hosts are declared after the location, so
 * they are disposed first and the database is dropped last.
 */
using System.Net;
using Backend.Tests.Support;

namespace Backend.Tests.Storage;

/// <summary>Two whole service instances on one PostgreSQL database behave as one service.</summary>
[Collection(PostgresCollection.Name)]
public sealed class SharedStoreTests(PostgresCluster cluster)
{
    [Fact]
    public async Task An_upload_sent_to_two_instances_at_once_is_stored_once_and_both_dashboards_show_the_same_counts()
    {
        using var location = StoreLocation.Create("postgres", cluster);
        await using var first = await BackendHost.StartAsync(location.ServiceSettings());
        await using var second = await BackendHost.StartAsync(location.ServiceSettings());
        // Each body holds two events and one revenue record, with names made unique by i, so only
        // the second copy of the same body can be a duplicate.
        var bodies = Enumerable.Range(0, 20)
            .Select(i => TrackerBody.Build([TrackerRecord.Event("e" + i), TrackerRecord.Event("f" + i)], [TrackerRecord.Revenue("N" + i)])).ToList();

        // Both copies of each body are started before any answer is awaited, so 40 requests
        // compete across the two instances.
        var answers = await Task.WhenAll(bodies.SelectMany(b => new[] { first.Client.UploadAsync(b), second.Client.UploadAsync(b) }));

        // The copy that loses the race is still answered with 200; a duplicate is not an error to
        // the sender.
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.StatusCode));
        var stored = 0;
        foreach (var answer in answers)
        {
            var json = await answer.JsonAsync();
            stored += json.GetProperty("storedEvents").GetInt32() + json.GetProperty("storedRevenue").GetInt32();
        }
        // 20 bodies of 3 records make 60, though 120 were sent. Which instance stored a given
        // record is left open, so the test checks only the sum over both.
        Assert.Equal(60, stored);
        var seenByFirst = (await (await first.Client.GetAsync("/api/dashboard")).JsonAsync()).GetProperty("counts").ToString();
        var seenBySecond = (await (await second.Client.GetAsync("/api/dashboard")).JsonAsync()).GetProperty("counts").ToString();
        // Of the 60 records, 20 times 2 are events. Spaces are taken out so that the match does
        // not depend on how the JSON is laid out.
        Assert.Contains("\"events\":40", seenByFirst.Replace(" ", "", StringComparison.Ordinal), StringComparison.Ordinal);
        Assert.Equal(seenByFirst, seenBySecond);
    }

    [Fact]
    public async Task A_fault_switched_through_one_instance_applies_to_the_other_and_is_used_up_once_across_them()
    {
        using var location = StoreLocation.Create("postgres", cluster);
        await using var first = await BackendHost.StartAsync([.. location.ServiceSettings(), "FaultControl=true"]);
        await using var second = await BackendHost.StartAsync([.. location.ServiceSettings(), "FaultControl=true"]);

        // The fault is set through the first instance only; the second can know of it only by way
        // of the shared store.
        await first.SetFaultAsync("event-collection", "503", count: 3);
        var listed = await (await second.Client.GetAsync("/_faults")).Content.ReadAsStringAsync();
        var statuses = new List<HttpStatusCode>();
        // The instances take turns, starting with the one that did not set the fault. If each kept
        // its own count of 3, all four uploads would be answered 503; with one shared count the
        // fourth gets through.
        foreach (var host in new[] { second, first, second, first })
        {
            statuses.Add((await host.Client.UploadAsync(TrackerBody.Events(TrackerRecord.Event("a")))).StatusCode);
        }

        Assert.Contains("503 (next 3)", listed, StringComparison.Ordinal);
        Assert.Equal([HttpStatusCode.ServiceUnavailable, HttpStatusCode.ServiceUnavailable, HttpStatusCode.ServiceUnavailable, HttpStatusCode.OK], statuses);
    }

    [Fact]
    public async Task Remote_values_edited_in_one_instance_file_are_answered_by_every_instance_and_a_later_start_keeps_them()
    {
        using var location = StoreLocation.Create("postgres", cluster);
        await using var first = await BackendHost.StartAsync(location.ServiceSettings());
        await using var second = await BackendHost.StartAsync(location.ServiceSettings());
        // Both instances answer with the shipped values before the edit, so the later reads also
        // show that neither holds on to what it answered earlier.
        var shipped = await second.Client.GetStringAsync("/api/RemoteConfig/Values");
        await first.Client.GetStringAsync("/api/RemoteConfig/Values");

        // The file is changed in the first instance's folder alone. The read through that instance
        // comes next, before the second is asked.
        await AtomicWrite(Path.Combine(first.DataFolder, "remote-values.json"), """{"ads_interval": 45}""");
        var fromFirst = await first.Client.GetStringAsync("/api/RemoteConfig/Values");
        var fromSecond = await second.Client.GetStringAsync("/api/RemoteConfig/Values");
        // The third host starts with a new data folder that never held the edited file, so 45 can
        // reach it only from the database, and its start must not put the shipped values back.
        await using var third = await BackendHost.StartAsync(location.ServiceSettings());
        var fromThird = await third.Client.GetStringAsync("/api/RemoteConfig/Values");

        Assert.NotEqual(shipped, fromFirst);
        // The number 45 in the file is answered as the string "45".
        Assert.Equal("""{"ads_interval":"45"}""", fromFirst);
        Assert.Equal(fromFirst, fromSecond);
        Assert.Equal(fromFirst, fromThird);
    }

    [Fact]
    public async Task Every_dashboard_view_answers_the_same_on_PostgreSQL_as_on_SQLite()
    {
        var noon = new DateTimeOffset(2025, 6, 10, 12, 0, 0, TimeSpan.Zero);
        using var postgres = StoreLocation.Create("postgres", cluster);
        // Both hosts get the same fixed time, so views that depend on the present moment can be
        // compared as text.
        await using var onSqlite = await BackendHost.StartAsync(new FixedClock(noon));
        await using var onPostgres = await BackendHost.StartAsync(new FixedClock(noon), postgres.ServiceSettings());
        TrackerRecord[] events = [TrackerRecord.Event("level_start", "1", time: "2025-06-10 11:30:00"),
            TrackerRecord.Event("level_complete", "1", time: "2025-06-10 11:31:00"), TrackerRecord.Event("level_start", "2", time: "2025-06-10 11:32:00", device: "device-2")];
        foreach (var host in new[] { onSqlite, onPostgres })
        {
            Assert.Equal(HttpStatusCode.OK, (await host.Client.UploadAsync(TrackerBody.Build(events, [TrackerRecord.Revenue("N")]))).StatusCode);
            await host.Client.AskAdAsync("com.other", "en");
        }

        // The two days around noon on 10 June take in all three events, which lie between 11:30
        // and 11:32.
        const string range = "from=2025-06-09T00:00:00Z&to=2025-06-11T00:00:00Z&grain=hour";
        var answered = new System.Text.StringBuilder();
        foreach (var path in new[] { "/api/dashboard", "/api/dashboard/options", "/api/dashboard/overview?" + range, "/api/dashboard/breakdowns?" + range,
                     "/api/dashboard/funnel?" + range, "/api/dashboard/retention?" + range, "/api/dashboard/device/device-1" })
        {
            var fromSqlite = await onSqlite.Client.GetAsync(path);
            var fromPostgres = await onPostgres.Client.GetAsync(path);
            // The path is put on both sides of the comparison so that a failure names the view it
            // came from.
            Assert.Equal((HttpStatusCode.OK, path), (fromSqlite.StatusCode, path));
            Assert.Equal((HttpStatusCode.OK, path), (fromPostgres.StatusCode, path));
            // record ids and the moments of receipt are each store's own; the figures are not
            var text = await fromPostgres.Content.ReadAsStringAsync();
            Assert.Equal(Figures(await fromSqlite.Content.ReadAsStringAsync()), Figures(text));
            answered.Append(text);
        }
        // the views had the records to show
        Assert.Contains("level_complete", answered.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Replaces numeric id values, so "id":17 becomes "id":0. Everything else, field order
    /// included, must be equal in the two answers.
    /// </summary>
    private static string Figures(string json) =>
        System.Text.RegularExpressions.Regex.Replace(json, "\"id\":\\d+", "\"id\":0");

    /// <summary>
    /// Writes the text beside the target and then renames it, so a service reading the file meets
    /// the old content or the new, never half of it. The inner block must end before the move,
    /// because leaving it flushes and closes the file.
    /// </summary>
    private static async Task AtomicWrite(string path, string text)
    {
        var temporary = path + ".tmp";
        await using (var stream = File.Create(temporary))
        await using (var writer = new StreamWriter(stream))
        {
            await writer.WriteAsync(text);
        }
        File.Move(temporary, path, overwrite: true);
    }
}
