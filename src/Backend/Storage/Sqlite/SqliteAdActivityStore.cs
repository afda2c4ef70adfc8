/*
 * Stores ad requests and tracker hits in two tables that are trimmed as they grow. Each write
 * queues a delegate with the store's group writer; there the insert and its trim run as one
 * command on the group's transaction, and the record is deferred to the rollups. Reads don't go
 * through the writer: each opens a reader's connection and hands it to StoredRows.
 */
using Backend.Storage.Rollups;

namespace Backend.Storage.Sqlite;

public sealed class SqliteAdActivityStore(SqliteStore store, IEnumerable<IRollup> rollups, StoreLimits limits, IEnumerable<ITransactionRollup>? transactionRollups = null) : IAdActivityStore
{
    /// <summary>
    /// Copied to arrays once, so writes don't enumerate the injected sequences again. In these
    /// initialisers the names mean the constructor parameters, in the methods the fields.
    /// </summary>
    private readonly IRollup[] rollups = [.. rollups];
    private readonly ITransactionRollup[] transactionRollups = [.. transactionRollups ?? []];

    private static readonly string InsertRequest = Insert("ad_requests", RecordColumns.AdRequests);
    private static readonly string InsertHit = Insert("tracker_hits", RecordColumns.TrackerHits);

    /// <summary>The insert of one row ($received, then $v0, $v1 … for the record's columns) and the trim of the oldest beyond $keep.</summary>
    private static string Insert<T>(string table, RecordColumn<T>[] columns) => $"""
        INSERT INTO {table} (received_at, {RecordColumns.Names(columns)})
        VALUES ($received, {string.Join(", ", columns.Select((_, i) => "$v" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)))});
        DELETE FROM {table} WHERE id <= (SELECT MAX(id) FROM {table}) - $keep;
        """;

    public Task RecordRequestAsync(NewAdRequest request, DateTimeOffset receivedAt) =>
        store.Writer.WriteAsync(session =>
        {
            Store(session, InsertRequest, RecordColumns.AdRequests, request, receivedAt);
            // Deferred in the same delegate as the insert, so the rollups count only what was
            // stored. The trim takes nothing back from them, so a day's count may exceed the rows
            // left.
            session.Defer(new RecordsWritten(receivedAt) { AdRequests = [request] }, rollups, transactionRollups);
            return 1;
        });

    public Task RecordHitAsync(NewTrackerHit hit, DateTimeOffset receivedAt) =>
        store.Writer.WriteAsync(session =>
        {
            Store(session, InsertHit, RecordColumns.TrackerHits, hit, receivedAt);
            session.Defer(new RecordsWritten(receivedAt) { TrackerHits = [hit] }, rollups, transactionRollups);
            return 1;
        });

    private void Store<T>(SqliteSession session, string sql, RecordColumn<T>[] columns, T record, DateTimeOffset receivedAt)
    {
        using var command = session.Connection.CreateCommand();
        command.Transaction = session.Transaction;
        command.CommandText = sql;
        command.Parameters.AddWithValue("$received", StoredTime.Stamp(receivedAt));
        for (var c = 0; c < columns.Length; c++)
        {
            // The names follow the column order that Insert built its SQL from. A null goes in as
            // DBNull, because the provider refuses a parameter whose value is null.
            command.Parameters.AddWithValue("$v" + c.ToString(System.Globalization.CultureInfo.InvariantCulture), columns[c].Value(record) ?? DBNull.Value);
        }
        // The limit is a distance in ids: with 1000 and a newest id of 1500, ids up to 500 go.
        // Both kinds of hit share it.
        command.Parameters.AddWithValue("$keep", limits.MaxAdActivityRows);
        command.ExecuteNonQuery();
    }

    public IReadOnlyList<StoredTrackerHit> LatestHits(string kind, int count, int maxChars = int.MaxValue) =>
        StoredRows.LatestHits(store.Open(), kind, count, maxChars);

    public IReadOnlyList<StoredAdRequest> LatestRequests(int count, int maxChars = int.MaxValue) => StoredRows.LatestRequests(store.Open(), count, maxChars);
}
