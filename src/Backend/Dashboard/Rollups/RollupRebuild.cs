using System.Data.Common;
using Backend.Storage;

namespace Backend.Dashboard.Rollups;

/// <summary>
/// Works the rollups out again from the stored records, through the same writer that live uploads go through: for a
/// store from before the rollups (or counted another way), and for data loaded in bulk. One device's records are
/// handed over together, in the order they were stored. Rows are read a page at a time and the page is closed before
/// the writer runs, since a PostgreSQL connection runs one command at a time.
/// </summary>
public static class RollupRebuild
{
    private const int Chunk = 50_000;

    /// <param name="pageRows">Rows read at a time; a device with more is read whole by itself.</param>
    public static void Run(IBackendStore store, DbConnection connection, RollupWriter writer, int pageRows = Chunk)
    {
        using var transaction = connection.BeginTransaction();
        var batch = store.Batch(transaction);
        foreach (var table in RollupSchema.Tables) Execute(transaction, "DELETE FROM " + table);

        Pages(transaction, pageRows, "game_events",
            "tracker_user_idfa, received_at, event_time, app_version, bundle_id, location, tracker_user_platform, game_event_name, game_event_value",
            r => new TrackedEvent(r.GetString(0), TrackerTime.Resolve(r.GetString(2), TrackerTime.Received(r.GetString(1))),
                new Dims(r.GetString(4), r.GetString(3), r.GetString(5), r.GetString(6)), r.GetString(7), r.GetString(8)),
            e => e.Device, page =>
            {
                var input = new RollupInput();
                input.Events.AddRange(page);
                writer.Write(batch, input);
            });

        Pages(transaction, pageRows, "revenue_events",
            "tracker_user_idfa, received_at, event_time, app_version, bundle_id, location, tracker_user_platform, network_name, placement, revenue, revenue_text",
            r => new TrackedRevenue(r.GetString(0), TrackerTime.Resolve(r.GetString(2), TrackerTime.Received(r.GetString(1))),
                new Dims(r.GetString(4), r.GetString(3), r.GetString(5), r.GetString(6)), r.GetString(7), r.GetString(8),
                Amount(r.IsDBNull(9) ? r.GetValue(10) : r.GetValue(9))),
            r => r.Device, page =>
            {
                var input = new RollupInput();
                input.Revenue.AddRange(page);
                writer.Write(batch, input);
            });

        // ad activity and traffic are kept to a fixed number of rows, so each is read whole and counted at once
        var activity = new RollupInput();
        activity.AdRequests.AddRange(All(transaction, "SELECT bundle_id, game_id, received_at FROM ad_requests ORDER BY id",
            r => (r.GetString(0), !r.IsDBNull(1), TrackerTime.Received(r.GetString(2)))));
        activity.TrackerHits.AddRange(All(transaction, "SELECT app_bundle_id, kind, received_at FROM tracker_hits ORDER BY id",
            r => (r.GetString(0), r.GetString(1), TrackerTime.Received(r.GetString(2)))));
        activity.Traffic.AddRange(All(transaction, "SELECT device, app, source, event_time FROM platform_traffic ORDER BY device, app, id",
            r => (r.GetString(0), r.GetString(1), r.GetString(2), TrackerTime.Received(r.GetString(3)))));
        writer.Write(batch, activity);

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

    /// <summary>
    /// The table's rows by device, a page of <paramref name="pageRows"/> rows at a time; a page ends before its last device's
    /// rows, which start the next page, so a device's records are handed over together.
    /// </summary>
    private static void Pages<T>(DbTransaction transaction, int pageRows, string table, string columns, Func<DbDataReader, T> read, Func<T, string> device, Action<List<T>> add)
    {
        string? after = null;
        while (true)
        {
            var page = All(transaction,
                $"SELECT {columns} FROM {table}{(after is null ? "" : " WHERE tracker_user_idfa > @p0")} ORDER BY tracker_user_idfa, id LIMIT {pageRows}",
                read, after);
            if (page.Count < pageRows)
            {
                if (page.Count > 0) add(page);
                return;
            }
            var last = device(page[^1]);
            var whole = page.Where(r => device(r) != last).ToList();
            if (whole.Count == 0)
            {
                // one device fills a page by itself: it is taken whole
                whole = All(transaction, $"SELECT {columns} FROM {table} WHERE tracker_user_idfa = @p0 ORDER BY id", read, last);
                add(whole);
                after = last;
                continue;
            }
            add(whole);
            after = device(whole[^1]);
        }
    }

    private static List<T> All<T>(DbTransaction transaction, string sql, Func<DbDataReader, T> read, string? parameter = null)
    {
        using var command = Command(transaction, sql);
        if (parameter is not null)
        {
            var p = command.CreateParameter();
            p.ParameterName = "@p0";
            p.Value = parameter;
            command.Parameters.Add(p);
        }
        using var reader = command.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read()) rows.Add(read(reader));
        return rows;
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
