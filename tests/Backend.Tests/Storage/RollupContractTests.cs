using System.Data.Common;
using System.Globalization;
using System.Text;
using Backend.Dashboard.Rollups;
using Backend.EventCollection;
using Backend.Storage;
using Backend.Storage.Rollups;
using Backend.Storage.Writing;
using Backend.Tests.Support;

namespace Backend.Tests.Storage;

/// <summary>
/// The dashboard's rollups, kept by the write groups of every provider: each stored record counts once, however often
/// and through however many instances it is sent, and a write taken back takes its counts with it. The oracle is the
/// same rollups worked out again from the stored records alone.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class RollupContractTests(PostgresCluster cluster)
{
    private static readonly DateTimeOffset Noon = new(2025, 6, 10, 12, 0, 0, TimeSpan.Zero);

    public static TheoryData<string> Providers => StoreProviders.All;

    [Theory]
    [MemberData(nameof(Providers))]
    public async Task Uploads_sent_again_and_to_two_instances_at_once_are_counted_once_as_the_records_are_stored(string provider)
    {
        using var location = StoreLocation.Create(provider, cluster);
        using var first = StoreUnderTest.Open(location, dashboard: true);
        using var second = StoreUnderTest.Open(location, dashboard: true);
        var uploads = Enumerable.Range(0, 24).Select(n => Play(n)).ToList();

        // every upload four times: twice through each instance, all at once
        var outcomes = await Task.WhenAll(uploads.SelectMany(u => new[]
        {
            first.Events.StoreAsync(u, Noon), second.Events.StoreAsync(u, Noon), first.Events.StoreAsync(u, Noon), second.Events.StoreAsync(u, Noon),
        }));

        Assert.Equal(24 * 4, outcomes.Sum(o => o.StoredEvents));
        Assert.Equal(24, outcomes.Sum(o => o.StoredRevenue));
        // later, a session resumed and a level played again: new records, but neither a new session nor a new start
        var later = Upload(TrackerRecord.Event("Session Resumed", "session-0", time: "2024-03-05 01:08:00", device: "shared-0"),
            TrackerRecord.Event("level_01_started", time: "2024-03-05 01:08:00", device: "player-0"));
        Assert.Equal(new UploadOutcome(2, 0, 0), await second.Events.StoreAsync(later, Noon));
        var day = Figures(first.Store);
        // five shared devices, one of its own per upload, and the revenue records' one
        Assert.Equal((24L * 4 + 2, 24L, 5L + 24 + 1, 5L + 24 + 1, 24L, 24L, 24L * 0.5),
            (day["events"], day["sessions"], day["new_devices"], day["active"], day["levels_started"], day["levels_completed"], day["revenue"]));
        Assert.Equal(Figures(first.Store), Figures(second.Store));
        AssertRebuiltAlike(first.Store);
    }

    public static TheoryData<string, string> FailingPlaces => new()
    {
        { "sqlite", "counter" }, { "sqlite", "table" }, { "postgres", "counter" }, { "postgres", "table" },
    };

    /// <summary>
    /// The failing write shares a group with two others. A counter that fails fails its write at once; a rollup with
    /// tables of its own fails the group at its commit, which is then run again with each write fenced.
    /// </summary>
    [Theory]
    [MemberData(nameof(FailingPlaces))]
    public async Task A_write_that_fails_in_its_group_leaves_the_rollups_as_if_it_had_never_come(string provider, string place)
    {
        using var location = StoreLocation.Create(provider, cluster);
        using var store = StoreUnderTest.Open(location, dashboard: true,
            extraRollup: place == "counter" ? new FailingCounter() : null, afterDashboard: place == "table" ? new FailingTable() : null);
        await store.Events.StoreAsync(Play(0), Noon);

        Task<UploadOutcome>[] writes;
        using (store.HoldWriters())
        {
            writes = [store.Events.StoreAsync(Play(1), Noon), store.Events.StoreAsync(Play(2, poison: true), Noon), store.Events.StoreAsync(Play(3), Noon)];
        }

        await Assert.ThrowsAsync<InvalidOperationException>(() => writes[1]);
        await Task.WhenAll(writes[0], writes[2]);
        var day = Figures(store.Store);
        Assert.Equal((3L * 4, 3L, 3L * 2 + 1, 3L), (day["events"], day["sessions"], day["new_devices"], day["levels_started"]));
        Assert.Equal((3L * 4, 3L), (store.Store.Counts().Events, store.Store.Counts().Revenue));
        AssertRebuiltAlike(store.Store);
    }

    [Theory]
    [MemberData(nameof(Providers))]
    public async Task Rollup_tables_of_an_earlier_version_are_made_again_and_worked_out_from_the_records(string provider)
    {
        using var location = StoreLocation.Create(provider, cluster);
        using (var store = StoreUnderTest.Open(location, dashboard: true))
        {
            await store.Events.StoreAsync(Play(0), Noon);
            // the shape of version 1: no stripe, and a count that the records do not bear out
            using var connection = store.Store.OpenConnection();
            foreach (var sql in new[]
            {
                "DROP TABLE dash_series_all",
                "CREATE TABLE dash_series_all (grain INTEGER NOT NULL, bucket BIGINT NOT NULL, metric TEXT NOT NULL, n BIGINT NOT NULL, amount DOUBLE PRECISION NOT NULL, PRIMARY KEY (grain, bucket, metric))",
                $"INSERT INTO dash_series_all VALUES ({Grain.Day}, 0, 'events', 99, 0)",
                "UPDATE dash_meta SET value = 1 WHERE name = 'rollups'",
            })
            {
                using var command = connection.CreateCommand();
                command.CommandText = sql;
                command.ExecuteNonQuery();
            }
        }

        using var again = StoreUnderTest.Open(location, dashboard: true);
        await again.Events.StoreAsync(Play(1), Noon);

        var day = Figures(again.Store);
        Assert.Equal((2L * 4, 2L, 2L * 2 + 1), (day["events"], day["sessions"], day["new_devices"]));
        AssertRebuiltAlike(again.Store);
    }

    [Theory]
    [MemberData(nameof(Providers))]
    public async Task Retention_takes_the_rollups_of_the_days_it_removes_with_their_records(string provider)
    {
        using var location = StoreLocation.Create(provider, cluster);
        using var store = StoreUnderTest.Open(location, dashboard: true);
        var twoDaysBefore = Noon.AddDays(-2);
        await store.Events.StoreAsync(Upload(TrackerRecord.Event("level_01_started", time: "2025-06-08 12:00:00", device: "gone")), twoDaysBefore);
        await store.Events.StoreAsync(Upload(TrackerRecord.Event("level_01_started", time: "2025-06-10 12:00:00", device: "kept")), Noon);

        await store.Store.RemoveBeforeAsync(new DateTimeOffset(2025, 6, 9, 0, 0, 0, TimeSpan.Zero), CancellationToken.None);

        var day = Figures(store.Store);
        Assert.Equal((1L, 1L, 1L), (day["events"], day["new_devices"], day["levels_started"]));
        AssertRebuiltAlike(store.Store);
    }

    /// <summary>
    /// Upload <paramref name="n"/>: one of five shared devices taps and starts a session, a device of its own plays a level
    /// through; one revenue record, of a device all uploads share.
    /// </summary>
    private static RecordUpload Play(int n, bool poison = false)
    {
        var shared = "shared-" + (n % 5).ToString(CultureInfo.InvariantCulture);
        var own = "player-" + n.ToString(CultureInfo.InvariantCulture);
        TrackerRecord[] events =
        [
            TrackerRecord.Event("AppStart", "session-" + n.ToString(CultureInfo.InvariantCulture), device: shared),
            TrackerRecord.Event(poison ? "poison" : "tap", n.ToString(CultureInfo.InvariantCulture), device: shared),
            TrackerRecord.Event("level_01_started", time: "2024-03-05 01:07:09", device: own),
            TrackerRecord.Event("level_01_completed", time: "2024-03-05 01:07:30", device: own),
        ];
        var revenue = TrackerRecord.Revenue("N" + n.ToString(CultureInfo.InvariantCulture), revenue: "0.5");
        return Upload(events, [revenue]);
    }

    private static RecordUpload Upload(params TrackerRecord[] events) => Upload(events, null);

    private static RecordUpload Upload(TrackerRecord[] events, TrackerRecord[]? revenue) =>
        UploadRecords.From(UploadParser.Parse(Encoding.UTF8.GetBytes(TrackerBody.Build(events, revenue))).Upload!);

    /// <summary>The day's totals of the unsplit tables, as the dashboard's charts read them.</summary>
    private static Dictionary<string, double> Figures(IBackendStore store)
    {
        using var connection = store.OpenConnection();
        var figures = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var row in Rows(connection, $"SELECT metric, SUM(n), SUM(amount) FROM dash_series_all WHERE grain = {Grain.Day} GROUP BY metric"))
        {
            figures[row[0]] = double.Parse(row[1], CultureInfo.InvariantCulture);
            if (row[0] == Metric.Revenue) figures["revenue"] = double.Parse(row[2], CultureInfo.InvariantCulture);
        }
        var levels = Rows(connection, $"SELECT SUM(started), SUM(completed) FROM dash_levels_all WHERE grain = {Grain.Day}").Single();
        figures["levels_started"] = double.Parse(levels[0], CultureInfo.InvariantCulture);
        figures["levels_completed"] = double.Parse(levels[1], CultureInfo.InvariantCulture);
        return figures;
    }

    /// <summary>Every rollup row kept by the uploads equals the one worked out again from the stored records.</summary>
    private static void AssertRebuiltAlike(IBackendStore store)
    {
        var kept = Snapshot(store);
        using (var connection = store.OpenConnection())
        {
            RollupRebuild.Run(store, connection, new RollupWriter());
        }
        Assert.Equal(Snapshot(store), kept);
    }

    /// <summary>Every rollup row, in one text, in a fixed order; a row kept per writer stripe is summed over its stripes.</summary>
    private static string Snapshot(IBackendStore store)
    {
        using var connection = store.OpenConnection();
        var text = new StringBuilder();
        foreach (var table in RollupSchema.Tables)
        {
            var rows = new SortedDictionary<string, double[]>(StringComparer.Ordinal);
            var names = new List<string>();
            var striped = RollupSchema.Striped.Contains(table);
            foreach (var row in Rows(connection, "SELECT * FROM " + table, names))
            {
                if (!striped)
                {
                    rows[string.Join("|", row)] = [];
                    continue;
                }
                var key = string.Join("|", row.Where((_, i) => !Summed.Contains(names[i]) && names[i] != "stripe"));
                var sums = row.Where((_, i) => Summed.Contains(names[i])).Select(v => v.Length == 0 ? 0 : double.Parse(v, CultureInfo.InvariantCulture)).ToArray();
                rows[key] = rows.TryGetValue(key, out var kept) ? kept.Zip(sums, (a, b) => a + b).ToArray() : sums;
            }
            text.Append(table).Append('\n').AppendJoin('\n', rows.Select(r => r.Key + "|" + string.Join("|", r.Value.Select(v => Math.Round(v, 9))))).Append('\n');
        }
        return text.ToString();
    }

    /// <summary>The columns of the additive tables that rows add up to.</summary>
    private static readonly HashSet<string> Summed = ["n", "amount", "started", "completed", "failed", "devices"];

    private static List<string[]> Rows(DbConnection connection, string sql, List<string>? names = null)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        names?.AddRange(Enumerable.Range(0, reader.FieldCount).Select(reader.GetName));
        var rows = new List<string[]>();
        while (reader.Read())
        {
            var cells = new object[reader.FieldCount];
            reader.GetValues(cells);
            rows.Add(cells.Select(c => Convert.ToString(c, CultureInfo.InvariantCulture) ?? "").ToArray());
        }
        return rows;
    }

    private sealed class FailingCounter : IRollup
    {
        public void Add(RecordsWritten written, RollupChanges changes)
        {
            if (written.Events.Any(e => e.GameEventName == "poison")) throw new InvalidOperationException("this write cannot be summed");
        }
    }

    private sealed class FailingTable : ITransactionRollup
    {
        public void Add(IReadOnlyList<RecordsWritten> group, RowBatch batch)
        {
            if (group.Any(w => w.Events.Any(e => e.GameEventName == "poison"))) throw new InvalidOperationException("this group cannot be summed");
        }

        public void RemoveBefore(DateTimeOffset keepFrom, DbTransaction transaction)
        {
        }
    }
}
