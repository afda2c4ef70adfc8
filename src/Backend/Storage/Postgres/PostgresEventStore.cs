using Backend.Storage.Rollups;
using Npgsql;

namespace Backend.Storage.Postgres;

/// <summary>
/// Game and revenue events in PostgreSQL. An upload's records go in with one statement per kind: the rows travel as
/// arrays (unnest), their keys are claimed in record_keys with ON CONFLICT DO NOTHING, and only the rows whose key was
/// new are inserted, in the same statement, into the day's partition.
/// </summary>
public sealed class PostgresEventStore(PostgresStore store, IEnumerable<IRollup> rollups, IEnumerable<ITransactionRollup>? transactionRollups = null) : IEventStore
{
    private const string InsertEvents = """
        WITH incoming AS (
            SELECT * FROM unnest($1::bytea[], $2::text[], $3::text[], $4::text[], $5::text[], $6::text[], $7::text[], $8::text[], $9::text[], $10::text[])
                AS t(record_key, app_version, bundle_id, event_time, game_event_name, game_event_value, tracker_user_idfa, tracker_user_idfv,
                    tracker_user_platform, location)),
        fresh AS (
            INSERT INTO record_keys (record_key, received_day) SELECT record_key, $11 FROM incoming ORDER BY record_key
            ON CONFLICT DO NOTHING RETURNING record_key)
        INSERT INTO game_events (received_day, record_key, received_at, time_of_send, app_version, bundle_id, event_time, game_event_name,
            game_event_value, tracker_user_idfa, tracker_user_idfv, tracker_user_platform, location)
        SELECT $11, i.record_key, $12, $13, i.app_version, i.bundle_id, i.event_time, i.game_event_name, i.game_event_value,
            i.tracker_user_idfa, i.tracker_user_idfv, i.tracker_user_platform, i.location
        FROM incoming i JOIN fresh USING (record_key)
        RETURNING record_key;
        """;

    private const string InsertRevenue = """
        WITH incoming AS (
            SELECT * FROM unnest($1::bytea[], $2::text[], $3::text[], $4::text[], $5::text[], $6::text[], $7::float8[], $8::text[], $9::text[], $10::text[],
                $11::text[], $12::text[])
                AS t(record_key, app_version, bundle_id, event_time, network_name, placement, revenue, revenue_text, tracker_user_idfa,
                    tracker_user_idfv, tracker_user_platform, location)),
        fresh AS (
            INSERT INTO record_keys (record_key, received_day) SELECT record_key, $13 FROM incoming ORDER BY record_key
            ON CONFLICT DO NOTHING RETURNING record_key)
        INSERT INTO revenue_events (received_day, record_key, received_at, time_of_send, app_version, bundle_id, event_time, network_name,
            placement, revenue, revenue_text, tracker_user_idfa, tracker_user_idfv, tracker_user_platform, location)
        SELECT $13, i.record_key, $14, $15, i.app_version, i.bundle_id, i.event_time, i.network_name, i.placement, i.revenue, i.revenue_text,
            i.tracker_user_idfa, i.tracker_user_idfv, i.tracker_user_platform, i.location
        FROM incoming i JOIN fresh USING (record_key)
        RETURNING record_key;
        """;

    private readonly IRollup[] rollups = [.. rollups];
    private readonly ITransactionRollup[] transactionRollups = [.. transactionRollups ?? []];

    public async Task<UploadOutcome> StoreAsync(RecordUpload upload, DateTimeOffset receivedAt)
    {
        await store.EnsurePartitionsAsync(receivedAt);
        var day = DateOnly.FromDateTime(receivedAt.UtcDateTime);
        var received = StoredTime.Stamp(receivedAt);
        return await store.Writer.WriteAsync(session =>
        {
            var events = upload.Events.Count == 0 ? [] : Stored(session, upload.Events, e => e.Key, command =>
            {
                var rows = upload.Events;
                Add(command, rows.Select(r => r.Key).ToArray());
                Add(command, rows.Select(r => r.AppVersion).ToArray());
                Add(command, rows.Select(r => r.BundleId).ToArray());
                Add(command, rows.Select(r => r.EventTime).ToArray());
                Add(command, rows.Select(r => r.GameEventName).ToArray());
                Add(command, rows.Select(r => r.GameEventValue).ToArray());
                Add(command, rows.Select(r => r.TrackerUserIdfa).ToArray());
                Add(command, rows.Select(r => r.TrackerUserIdfv).ToArray());
                Add(command, rows.Select(r => r.TrackerUserPlatform).ToArray());
                Add(command, rows.Select(r => r.Location).ToArray());
                Add(command, day);
                Add(command, received);
                Add(command, upload.EventsTimeOfSend);
            }, InsertEvents);
            var revenue = upload.Revenue.Count == 0 ? [] : Stored(session, upload.Revenue, r => r.Key, command =>
            {
                var rows = upload.Revenue;
                Add(command, rows.Select(r => r.Key).ToArray());
                Add(command, rows.Select(r => r.AppVersion).ToArray());
                Add(command, rows.Select(r => r.BundleId).ToArray());
                Add(command, rows.Select(r => r.EventTime).ToArray());
                Add(command, rows.Select(r => r.NetworkName).ToArray());
                Add(command, rows.Select(r => r.Placement).ToArray());
                Add(command, rows.Select(r => r.Revenue).ToArray());
                Add(command, rows.Select(r => r.RevenueText).ToArray());
                Add(command, rows.Select(r => r.TrackerUserIdfa).ToArray());
                Add(command, rows.Select(r => r.TrackerUserIdfv).ToArray());
                Add(command, rows.Select(r => r.TrackerUserPlatform).ToArray());
                Add(command, rows.Select(r => r.Location).ToArray());
                Add(command, day);
                Add(command, received);
                Add(command, upload.RevenueTimeOfSend);
            }, InsertRevenue);
            session.Defer(new RecordsWritten(receivedAt) { Events = events, Revenue = revenue }, rollups, transactionRollups);
            return new UploadOutcome(events.Count, revenue.Count, upload.RecordCount - events.Count - revenue.Count);
        });
    }

    /// <summary>Runs the insert; the answer is the rows whose key was new, in the upload's order.</summary>
    private static List<T> Stored<T>(PostgresSession session, IReadOnlyList<T> rows, Func<T, byte[]> key, Action<NpgsqlCommand> bind, string sql)
    {
        using var command = session.Command(sql);
        bind(command);
        var fresh = new HashSet<byte[]>(ByteArrayComparer.Instance);
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read()) fresh.Add((byte[])reader.GetValue(0));
        }
        return rows.Where(r => fresh.Contains(key(r))).ToList();
    }

    private static void Add<T>(NpgsqlCommand command, T value) => command.Parameters.Add(new NpgsqlParameter<T> { TypedValue = value });

    public IReadOnlyList<StoredGameEvent> LatestEvents(int count, int maxChars = int.MaxValue)
    {
        using var connection = store.Open();
        using var command = new NpgsqlCommand("""
            SELECT id, left(received_at, $2), left(time_of_send, $2), left(app_version, $2), left(bundle_id, $2), left(event_time, $2),
                left(game_event_name, $2), left(game_event_value, $2), left(tracker_user_idfa, $2), left(tracker_user_idfv, $2),
                left(tracker_user_platform, $2), left(location, $2)
            FROM game_events ORDER BY id DESC LIMIT $1;
            """, connection);
        Add(command, count);
        Add(command, maxChars);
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
        using var command = new NpgsqlCommand("""
            SELECT id, left(received_at, $2), left(time_of_send, $2), left(app_version, $2), left(bundle_id, $2), left(event_time, $2),
                left(network_name, $2), left(placement, $2), revenue, left(tracker_user_idfa, $2), left(tracker_user_idfv, $2),
                left(tracker_user_platform, $2), left(location, $2)
            FROM revenue_events ORDER BY id DESC LIMIT $1;
            """, connection);
        Add(command, count);
        Add(command, maxChars);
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

    private sealed class ByteArrayComparer : IEqualityComparer<byte[]>
    {
        public static readonly ByteArrayComparer Instance = new();

        public bool Equals(byte[]? x, byte[]? y) => x.AsSpan().SequenceEqual(y);

        public int GetHashCode(byte[] bytes)
        {
            var hash = new HashCode();
            hash.AddBytes(bytes);
            return hash.ToHashCode();
        }
    }
}
