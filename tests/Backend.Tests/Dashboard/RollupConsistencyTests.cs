/*
 * Checks that the rollup tables kept up to date during uploads hold the same rows as a rebuild
 * from the stored records. One test uploads a bundle, sends it again with one more event, makes
 * promo, ad and traffic requests, and compares a snapshot of the tables with snapshots taken after
 * two rebuilds. Only then does it ask the dashboard for totals and funnel figures, so these also
 * show that a rebuild leaves usable rows. Event and Revenue build the uploaded records, and
 * Snapshot turns the tables into comparable text.
 */
using System.Text;
using Backend.Dashboard.Rollups;
using Backend.Storage.Sqlite;
using Backend.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Backend.Tests.Dashboard;

public sealed class RollupConsistencyTests
{
    /// <summary>
    /// The FV id is the same text for all records, so devices differ only by the TrackerUserIDFA
    /// value passed in.
    /// </summary>
    private static TrackerRecord Event(string name, string time, string device, string value = "", string country = "DE") => new(
    [
        new("AppVersion", "1.4.0"), new("BundleId", "com.test.sugar"), new("EventTime", time), new("GameEventName", name),
        new("GameEventValue", value), new("TrackerUserIDFA", device), new("TrackerUserIDFV", "AndroidNoIDFV"),
        new("TrackerUserPlatform", "Android"), new("Location", country),
    ]);

    /// <summary>
    /// The amount stays text, so a caller can choose its decimal separator; the test sends one
    /// amount with a comma and one with a point.
    /// </summary>
    private static TrackerRecord Revenue(string time, string device, string amount, string placement = "interstitial") => new(
    [
        new("AppVersion", "1.4.0"), new("BundleId", "com.test.sugar"), new("EventTime", time), new("NetworkName", "Meadow Ads"),
        new("Placement", placement), new("Revenue", amount), new("TrackerUserIDFA", device), new("TrackerUserIDFV", "AndroidNoIDFV"),
        new("TrackerUserPlatform", "Android"), new("Location", "DE"),
    ]);

    [Fact]
    public async Task Rollups_kept_by_uploads_equal_those_worked_out_again_from_the_records_and_a_resend_adds_nothing()
    {
        // 13:05 UTC: the tracker writes its times on a 12-hour clock, so these read 01:0x
        var clock = new FixedClock(new DateTimeOffset(2027, 1, 3, 13, 5, 0, TimeSpan.Zero));
        await using var host = await BackendHost.StartAsync(clock);
        // Nine events: seven of dev-a, which starts level 1 twice, fails once and completes once,
        // and two of dev-b, which only starts it. The expected totals and funnel figures below
        // follow from these, so a change here changes them too.
        var first = TrackerBody.Build(
            [
                Event("AppStart", "2027-01-03 01:00:00", "dev-a", "session-1"),
                Event("level_started", "2027-01-03 01:00:05", "dev-a"), Event("level_01_started", "2027-01-03 01:00:05", "dev-a"),
                Event("level_01_failed", "2027-01-03 01:00:50", "dev-a"),
                Event("level_01_started", "2027-01-03 01:01:00", "dev-a"), Event("level_01_completed", "2027-01-03 01:01:40", "dev-a"),
                Event("inter_impression", "2027-01-03 01:01:42", "dev-a"),
                Event("AppStart", "2027-01-03 01:02:00", "dev-b", "session-2", "TR"),
                Event("level_01_started", "2027-01-03 01:02:05", "dev-b", country: "TR"),
            ],
            [Revenue("2027-01-03 01:01:43", "dev-a", "0,012500000000000"), Revenue("2027-01-03 01:01:50", "dev-a", "0.000900000000000", "banner")]);
        Assert.True((await host.Client.UploadAsync(first)).IsSuccessStatusCode);
        // the same bundle again, with one more record: only that one is new
        var again = TrackerBody.Build(
            [
                Event("AppStart", "2027-01-03 01:00:00", "dev-a", "session-1"),
                Event("level_started", "2027-01-03 01:00:05", "dev-a"), Event("level_01_started", "2027-01-03 01:00:05", "dev-a"),
                Event("level_01_failed", "2027-01-03 01:00:50", "dev-a"),
                Event("level_01_started", "2027-01-03 01:01:00", "dev-a"), Event("level_01_completed", "2027-01-03 01:01:40", "dev-a"),
                Event("inter_impression", "2027-01-03 01:01:42", "dev-a"),
                Event("AppStart", "2027-01-03 01:02:00", "dev-b", "session-2", "TR"),
                Event("level_01_started", "2027-01-03 01:02:05", "dev-b", country: "TR"),
                Event("Session Paused", "2027-01-03 01:04:00", "dev-a", "session-1"),
            ],
            [Revenue("2027-01-03 01:01:43", "dev-a", "0,012500000000000"), Revenue("2027-01-03 01:01:50", "dev-a", "0.000900000000000", "banner")]);
        // Both uploads must succeed, or the tables would agree while holding less than the test
        // means to compare.
        Assert.True((await host.Client.UploadAsync(again)).IsSuccessStatusCode);
        // One promo impression and one click, which the overview must later count as exactly 1
        // each.
        await host.Client.GetAsync("/api/PevoAds/Impression/lolly-drop/com.test.sugar/interstitial/v+c");
        await host.Client.GetAsync("/api/PevoAds/Click/lolly-drop/com.test.sugar/interstitial/v+c");
        await host.Client.AskAdAsync("com.test.sugar", "en");
        // Unlike the tracker's 12-hour texts, this time is plain UTC with a Z, so 13:01 falls in
        // the same hour as the events.
        var traffic = """{"device":"dev-a","app":"com.test.sugar","records":[{"source":"attribution","name":"event","detail":"x","revenue":null,"currency":"","at":"2027-01-03T13:01:00Z"}]}""";
        Assert.True((await host.Client.PostAsync("/api/PlatformTraffic", new StringContent(traffic, Encoding.UTF8, "application/json"))).IsSuccessStatusCode);

        var path = host.Service<SqliteStore>().FilePath;
        // Taken before any rebuild, since this is the only copy of what the uploads alone
        // produced.
        var kept = Snapshot(path);
        using (var connection = host.Service<SqliteStore>().Open())
        {
            // Run with the default page size first; the second run below changes only the page
            // size, so a difference there points to the paging.
            RollupRebuild.Run(host.Service<SqliteStore>(), connection, new RollupWriter());
        }
        Assert.Equal(kept, Snapshot(path));
        // read a few rows at a time: dev-b's two events fit a page, dev-a's eight are read whole by themselves
        using (var connection = host.Service<SqliteStore>().Open())
        {
            RollupRebuild.Run(host.Service<SqliteStore>(), connection, new RollupWriter(), pageRows: 3);
        }
        Assert.Equal(kept, Snapshot(path));

        var overview = await (await host.Client.GetAsync("/api/dashboard/overview?from=2027-01-03T12:00:00Z&to=2027-01-03T14:00:00Z&grain=hour")).JsonAsync();
        var totals = overview.GetProperty("totals");
        // Nine events from the first upload plus the one new event of the second. Counting the
        // resent ones again would give 19, and the two revenue records are not part of this
        // figure.
        Assert.Equal(10, totals.GetProperty("events").GetInt64());
        Assert.Equal(2, totals.GetProperty("sessions").GetInt64());
        Assert.Equal(2, totals.GetProperty("newDevices").GetInt64());
        // 0.0125 + 0.0009 = 0.0134, compared to nine decimals. It holds only if the comma is read
        // as a decimal separator and the resent amounts are not added twice.
        Assert.Equal(0.0134, totals.GetProperty("revenue").GetDouble(), 9);
        // the session ran 01:00 to 01:04 on the tracker's clock: 13:00 to 13:04
        Assert.InRange(totals.GetProperty("medianSessionSeconds").GetDouble(), 203, 287);
        Assert.Equal(1, totals.GetProperty("promoImpressions").GetInt64());
        Assert.Equal(1, totals.GetProperty("promoClicks").GetInt64());
        // The range starts at 12:00 with hourly buckets, so index 0 is 12:00 and index 1 is 13:00.
        // All ten events must lie there, which fails if 01:0x is taken as night time.
        Assert.Equal(13, DateTimeOffset.FromUnixTimeSeconds(overview.GetProperty("buckets")[1].GetInt64()).Hour);
        Assert.Equal(10, overview.GetProperty("series").GetProperty("events")[1].GetDouble());

        var funnel = await (await host.Client.GetAsync("/api/dashboard/funnel?from=2027-01-03T00:00:00Z&to=2027-01-04T00:00:00Z")).JsonAsync();
        var level = funnel.GetProperty("levels")[0];
        // Started counts devices, not starts: dev-a's two starts and dev-b's one give 2. The
        // median of 2.0 comes from dev-a, which needed two starts to complete; including dev-b's
        // single start would give 1.5.
        Assert.Equal((1, 2, 1, 1, 2.0), (level.GetProperty("level").GetInt32(), level.GetProperty("started").GetInt64(),
            level.GetProperty("completed").GetInt64(), level.GetProperty("failed").GetInt64(), level.GetProperty("medianAttempts").GetDouble()));
    }

    /// <summary>Every rollup row, in one text, in a fixed order.</summary>
    private static string Snapshot(string path)
    {
        // A separate read-only connection outside the pool reads what is stored in the file and
        // leaves no open handle behind once disposed.
        using var connection = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        connection.Open();
        var text = new StringBuilder();
        foreach (var table in RollupSchema.Tables)
        {
            using var command = connection.CreateCommand();
            command.CommandText = $"SELECT * FROM {table}";
            using var reader = command.ExecuteReader();
            var rows = new List<string>();
            while (reader.Read())
            {
                var cells = new object[reader.FieldCount];
                reader.GetValues(cells);
                // The invariant culture keeps numbers the same on every machine. A NULL becomes
                // empty text, so it looks the same as an empty string here.
                rows.Add(string.Join("|", cells.Select(c => Convert.ToString(c, System.Globalization.CultureInfo.InvariantCulture))));
            }
            // The SELECT names no order and a rebuild may insert rows in another one, so sorting
            // makes the comparison depend on content alone.
            rows.Sort(StringComparer.Ordinal);
            text.Append(table).Append('\n').AppendJoin('\n', rows).Append('\n');
        }
        return text.ToString();
    }
}
