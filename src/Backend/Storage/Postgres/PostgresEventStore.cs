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
    private static readonly string InsertEvents = Insert("game_events", RecordColumns.GameEvents);
    private static readonly string InsertRevenue = Insert("revenue_events", RecordColumns.RevenueEvents);

    private readonly IRollup[] rollups = [.. rollups];
    private readonly ITransactionRollup[] transactionRollups = [.. transactionRollups ?? []];

    /// <summary>
    /// The insert of a table's records: $1 the keys, then an array a column, then the day, the time received and the
    /// bundle's time of send; it answers the keys stored.
    /// </summary>
    private static string Insert<T>(string table, RecordColumn<T>[] columns)
    {
        var arrays = string.Join(", ", columns.Select((c, i) => $"${i + 2}::{PostgresRowBatch.TypeName(c.Type)}[]"));
        var (day, received, sent) = ($"${columns.Length + 2}", $"${columns.Length + 3}", $"${columns.Length + 4}");
        return $"""
            WITH incoming AS (
                SELECT * FROM unnest($1::bytea[], {arrays}) AS t(record_key, {RecordColumns.Names(columns)})),
            fresh AS (
                INSERT INTO record_keys (record_key, received_day) SELECT record_key, {day} FROM incoming ORDER BY record_key
                ON CONFLICT DO NOTHING RETURNING record_key)
            INSERT INTO {table} (received_day, record_key, received_at, time_of_send, {RecordColumns.Names(columns)})
            SELECT {day}, i.record_key, {received}, {sent}, {RecordColumns.Names(columns, c => "i." + c)}
            FROM incoming i JOIN fresh USING (record_key)
            RETURNING record_key;
            """;
    }

    public async Task<UploadOutcome> StoreAsync(RecordUpload upload, DateTimeOffset receivedAt)
    {
        await store.EnsurePartitionsAsync(receivedAt);
        var day = DateOnly.FromDateTime(receivedAt.UtcDateTime);
        var received = StoredTime.Stamp(receivedAt);
        return await store.Writer.WriteAsync(session =>
        {
            var events = Stored(session, InsertEvents, upload.Events, e => e.Key, RecordColumns.GameEvents, day, received, upload.EventsTimeOfSend);
            var revenue = Stored(session, InsertRevenue, upload.Revenue, r => r.Key, RecordColumns.RevenueEvents, day, received, upload.RevenueTimeOfSend);
            session.Defer(new RecordsWritten(receivedAt) { Events = events, Revenue = revenue }, rollups, transactionRollups);
            return new UploadOutcome(events.Count, revenue.Count, upload.RecordCount - events.Count - revenue.Count);
        });
    }

    /// <summary>Runs the insert; the answer is the rows whose key was new, in the upload's order.</summary>
    private static List<T> Stored<T>(PostgresSession session, string sql, IReadOnlyList<T> rows, Func<T, byte[]> key, RecordColumn<T>[] columns,
        DateOnly day, string received, string timeOfSend)
    {
        if (rows.Count == 0) return [];
        using var command = session.Command(sql);
        command.Parameters.Add(new NpgsqlParameter<byte[][]> { TypedValue = rows.Select(key).ToArray() });
        foreach (var column in columns) command.Parameters.Add(PostgresRowBatch.Array(column.Type, rows.Select(column.Value).ToArray()));
        command.Parameters.Add(new NpgsqlParameter<DateOnly> { TypedValue = day });
        command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = received });
        command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = timeOfSend });
        var fresh = new HashSet<byte[]>(ByteArrayComparer.Instance);
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read()) fresh.Add((byte[])reader.GetValue(0));
        }
        return rows.Where(r => fresh.Contains(key(r))).ToList();
    }

    public IReadOnlyList<StoredGameEvent> LatestEvents(int count, int maxChars = int.MaxValue) => StoredRows.LatestEvents(store.Open(), count, maxChars);

    public IReadOnlyList<StoredRevenueEvent> LatestRevenue(int count, int maxChars = int.MaxValue) => StoredRows.LatestRevenue(store.Open(), count, maxChars);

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
