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
            // both kinds in one round trip; a key is of one kind only, so the keys answered tell the stored rows of each
            var fresh = new HashSet<byte[]>(ByteArrayComparer.Instance);
            using (var batch = new NpgsqlBatch(session.Connection, session.Transaction))
            {
                if (upload.Events.Count > 0)
                {
                    batch.BatchCommands.Add(Insert(InsertEvents, upload.Events, e => e.Key, RecordColumns.GameEvents, day, received, upload.EventsTimeOfSend));
                }
                if (upload.Revenue.Count > 0)
                {
                    batch.BatchCommands.Add(Insert(InsertRevenue, upload.Revenue, r => r.Key, RecordColumns.RevenueEvents, day, received, upload.RevenueTimeOfSend));
                }
                if (batch.BatchCommands.Count > 0)
                {
                    using var reader = batch.ExecuteReader();
                    do
                    {
                        while (reader.Read()) fresh.Add((byte[])reader.GetValue(0));
                    }
                    while (reader.NextResult());
                }
            }
            var events = upload.Events.Where(e => fresh.Contains(e.Key)).ToList();
            var revenue = upload.Revenue.Where(r => fresh.Contains(r.Key)).ToList();
            session.Defer(new RecordsWritten(receivedAt) { Events = events, Revenue = revenue }, rollups, transactionRollups);
            return new UploadOutcome(events.Count, revenue.Count, upload.RecordCount - events.Count - revenue.Count);
        });
    }

    /// <summary>The insert of the rows, which answers the keys that were new.</summary>
    private static NpgsqlBatchCommand Insert<T>(string sql, IReadOnlyList<T> rows, Func<T, byte[]> key, RecordColumn<T>[] columns,
        DateOnly day, string received, string timeOfSend)
    {
        var command = new NpgsqlBatchCommand(sql);
        command.Parameters.Add(new NpgsqlParameter<byte[][]> { TypedValue = rows.Select(key).ToArray() });
        foreach (var column in columns) command.Parameters.Add(PostgresRowBatch.Array(column.Type, rows.Select(column.Value).ToArray()));
        command.Parameters.Add(new NpgsqlParameter<DateOnly> { TypedValue = day });
        command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = received });
        command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = timeOfSend });
        return command;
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
