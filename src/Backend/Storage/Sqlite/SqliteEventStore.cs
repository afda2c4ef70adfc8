using Backend.Storage.Rollups;

namespace Backend.Storage.Sqlite;

public sealed class SqliteEventStore(SqliteStore store, IEnumerable<IRollup> rollups, IEnumerable<ITransactionRollup>? transactionRollups = null) : IEventStore
{
    // one compiled statement per table, kept on the writer's connection and run once per row: binding a dozen
    // values costs the writer far less than unpacking the same values from JSON
    private const string InsertEvent = """
        INSERT OR IGNORE INTO game_events (record_key, received_at, time_of_send, app_version, bundle_id, event_time,
            game_event_name, game_event_value, tracker_user_idfa, tracker_user_idfv, tracker_user_platform, location)
        VALUES ($key, $received, $sent, $v0, $v1, $v2, $v3, $v4, $v5, $v6, $v7, $v8);
        """;

    private const string InsertRevenue = """
        INSERT OR IGNORE INTO revenue_events (record_key, received_at, time_of_send, app_version, bundle_id, event_time,
            network_name, placement, revenue, revenue_text, tracker_user_idfa, tracker_user_idfv, tracker_user_platform, location)
        VALUES ($key, $received, $sent, $v0, $v1, $v2, $v3, $v4, $v5, $v6, $v7, $v8, $v9, $v10);
        """;

    private static readonly string[] EventParameters = ["$key", "$received", "$sent", "$v0", "$v1", "$v2", "$v3", "$v4", "$v5", "$v6", "$v7", "$v8"];
    private static readonly string[] RevenueParameters = [.. EventParameters, "$v9", "$v10"];
    private readonly IRollup[] rollups = [.. rollups];
    private readonly ITransactionRollup[] transactionRollups = [.. transactionRollups ?? []];

    public Task<UploadOutcome> StoreAsync(RecordUpload upload, DateTimeOffset receivedAt)
    {
        var received = StoredTime.Stamp(receivedAt);
        return store.Writer.WriteAsync(session =>
        {
            var events = Insert(session, InsertEvent, EventParameters, received, upload.EventsTimeOfSend, upload.Events, e => e.Key,
                e => [e.AppVersion, e.BundleId, e.EventTime, e.GameEventName, e.GameEventValue, e.TrackerUserIdfa, e.TrackerUserIdfv,
                    e.TrackerUserPlatform, e.Location]);
            var revenue = Insert(session, InsertRevenue, RevenueParameters, received, upload.RevenueTimeOfSend, upload.Revenue, r => r.Key,
                r => [r.AppVersion, r.BundleId, r.EventTime, r.NetworkName, r.Placement, r.Revenue, r.RevenueText, r.TrackerUserIdfa,
                    r.TrackerUserIdfv, r.TrackerUserPlatform, r.Location]);
            session.Defer(new RecordsWritten(receivedAt) { Events = events, Revenue = revenue }, rollups, transactionRollups);
            return new UploadOutcome(events.Count, revenue.Count, upload.RecordCount - events.Count - revenue.Count);
        });
    }

    /// <summary>Inserts the rows; the answer is those stored, the others' keys being stored already.</summary>
    private static List<T> Insert<T>(SqliteSession session, string sql, string[] parameterNames, string received, string timeOfSend,
        IReadOnlyList<T> rows, Func<T, byte[]> key, Func<T, object?[]> values)
    {
        var stored = new List<T>(rows.Count);
        if (rows.Count == 0) return stored;
        var command = PreparedStatements.For(session.Transaction, sql, parameterNames);
        var parameters = command.Parameters;
        parameters[1].Value = received;
        parameters[2].Value = timeOfSend;
        foreach (var row in rows)
        {
            parameters[0].Value = key(row);
            var fields = values(row);
            for (var v = 0; v < fields.Length; v++) parameters[3 + v].Value = fields[v] ?? DBNull.Value;
            if (command.ExecuteNonQuery() == 1) stored.Add(row);
        }
        return stored;
    }

    public IReadOnlyList<StoredGameEvent> LatestEvents(int count, int maxChars = int.MaxValue)
    {
        using var connection = store.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT id, substr(received_at, 1, $chars), substr(time_of_send, 1, $chars), substr(app_version, 1, $chars),
                substr(bundle_id, 1, $chars), substr(event_time, 1, $chars), substr(game_event_name, 1, $chars),
                substr(game_event_value, 1, $chars), substr(tracker_user_idfa, 1, $chars), substr(tracker_user_idfv, 1, $chars),
                substr(tracker_user_platform, 1, $chars), substr(location, 1, $chars)
            FROM game_events ORDER BY id DESC LIMIT $count;
            """;
        command.Parameters.AddWithValue("$count", count);
        command.Parameters.AddWithValue("$chars", maxChars);
        using var reader = command.ExecuteReader();
        var result = new List<StoredGameEvent>();
        while (reader.Read())
        {
            result.Add(new StoredGameEvent(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
                reader.GetString(4), reader.GetString(5), reader.GetString(6), reader.GetString(7), reader.GetString(8),
                reader.GetString(9), reader.GetString(10), reader.GetString(11)));
        }
        return result;
    }

    public IReadOnlyList<StoredRevenueEvent> LatestRevenue(int count, int maxChars = int.MaxValue)
    {
        using var connection = store.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT id, substr(received_at, 1, $chars), substr(time_of_send, 1, $chars), substr(app_version, 1, $chars),
                substr(bundle_id, 1, $chars), substr(event_time, 1, $chars), substr(network_name, 1, $chars),
                substr(placement, 1, $chars), revenue, substr(tracker_user_idfa, 1, $chars),
                substr(tracker_user_idfv, 1, $chars), substr(tracker_user_platform, 1, $chars), substr(location, 1, $chars)
            FROM revenue_events ORDER BY id DESC LIMIT $count;
            """;
        command.Parameters.AddWithValue("$count", count);
        command.Parameters.AddWithValue("$chars", maxChars);
        using var reader = command.ExecuteReader();
        var result = new List<StoredRevenueEvent>();
        while (reader.Read())
        {
            result.Add(new StoredRevenueEvent(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
                reader.GetString(4), reader.GetString(5), reader.GetString(6), reader.GetString(7), reader.IsDBNull(8) ? null : reader.GetDouble(8),
                reader.GetString(9), reader.GetString(10), reader.GetString(11), reader.GetString(12)));
        }
        return result;
    }
}
