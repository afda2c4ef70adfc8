using System.Data.Common;

namespace Backend.Dashboard.Rollups;

/// <summary>
/// Works the rollups out again from the stored records, through the same writer that live uploads go through: for a
/// store from before the rollups (or counted another way), and for data loaded in bulk. One device's records are
/// handed over together, in the order they were stored.
/// </summary>
public static class RollupRebuild
{
    private const int Chunk = 50_000;

    public static void Run(DbConnection connection, RollupWriter writer)
    {
        using var transaction = connection.BeginTransaction();
        foreach (var table in RollupSchema.Tables) Execute(transaction, "DELETE FROM " + table);

        Stream(transaction, """
            SELECT tracker_user_idfa, received_at, event_time, app_version, bundle_id, location, tracker_user_platform, game_event_name, game_event_value
            FROM game_events ORDER BY tracker_user_idfa, id
            """, r => new TrackedEvent(r.GetString(0), TrackerTime.Resolve(r.GetString(2), TrackerTime.Received(r.GetString(1))),
                new Dims(r.GetString(4), r.GetString(3), r.GetString(5), r.GetString(6)), r.GetString(7), r.GetString(8)),
            e => e.Device, batch => writer.AddRecords(transaction, batch, []));

        Stream(transaction, """
            SELECT tracker_user_idfa, received_at, event_time, app_version, bundle_id, location, tracker_user_platform, network_name, placement,
                revenue, revenue_text
            FROM revenue_events ORDER BY tracker_user_idfa, id
            """, r => new TrackedRevenue(r.GetString(0), TrackerTime.Resolve(r.GetString(2), TrackerTime.Received(r.GetString(1))),
                new Dims(r.GetString(4), r.GetString(3), r.GetString(5), r.GetString(6)), r.GetString(7), r.GetString(8),
                Amount(r.IsDBNull(9) ? r.GetValue(10) : r.GetValue(9))),
            r => r.Device, batch => writer.AddRecords(transaction, [], batch));

        using (var command = Command(transaction, "SELECT bundle_id, game_id, received_at FROM ad_requests ORDER BY id"))
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read()) writer.AddAdRequest(transaction, reader.GetString(0), !reader.IsDBNull(1), TrackerTime.Received(reader.GetString(2)));
        }
        using (var command = Command(transaction, "SELECT app_bundle_id, kind, received_at FROM tracker_hits ORDER BY id"))
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read()) writer.AddTrackerHit(transaction, reader.GetString(0), reader.GetString(1), TrackerTime.Received(reader.GetString(2)));
        }
        using (var command = Command(transaction, "SELECT device, app, source, event_time FROM platform_traffic ORDER BY device, id"))
        using (var reader = command.ExecuteReader())
        {
            var device = "";
            var app = "";
            var records = new List<(string, DateTimeOffset)>();
            while (reader.Read())
            {
                if (reader.GetString(0) != device || reader.GetString(1) != app)
                {
                    if (records.Count > 0) writer.AddTraffic(transaction, device, app, records);
                    records.Clear();
                    device = reader.GetString(0);
                    app = reader.GetString(1);
                }
                records.Add((reader.GetString(2), TrackerTime.Received(reader.GetString(3))));
            }
            if (records.Count > 0) writer.AddTraffic(transaction, device, app, records);
        }

        Execute(transaction, "DELETE FROM dash_meta WHERE name = 'rollups'");
        Execute(transaction, $"INSERT INTO dash_meta (name, value) VALUES ('rollups', {RollupSchema.Version})");
        transaction.Commit();
    }

    /// <summary>Revenue stored as text (the tracker's own form) or as a number.</summary>
    public static double Amount(object value) => value switch
    {
        double d => d,
        long l => l,
        float f => f,
        string s => RevenueText.Parse(s),
        _ => 0,
    };

    private static void Stream<T>(DbTransaction transaction, string sql, Func<DbDataReader, T> read, Func<T, string> device, Action<List<T>> add)
    {
        using var command = Command(transaction, sql);
        using var reader = command.ExecuteReader();
        var batch = new List<T>(Chunk + 1000);
        string? last = null;
        while (reader.Read())
        {
            var record = read(reader);
            var current = device(record);
            // a device's records stay in one batch, so its first record and first level starts are judged together
            if (batch.Count >= Chunk && !string.Equals(current, last, StringComparison.Ordinal))
            {
                add(batch);
                batch.Clear();
            }
            batch.Add(record);
            last = current;
        }
        if (batch.Count > 0) add(batch);
    }

    private static DbCommand Command(DbTransaction transaction, string sql)
    {
        var command = transaction.Connection!.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command;
    }

    private static void Execute(DbTransaction transaction, string sql)
    {
        using var command = Command(transaction, sql);
        command.ExecuteNonQuery();
    }
}
