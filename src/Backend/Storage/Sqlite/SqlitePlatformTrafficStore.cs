/*
 * Stores batches of platform traffic, one row per record, and keeps the table to a limited range
 * of ids. A batch is one delegate on the store's group writer: it inserts the records, trims once
 * and defers the whole batch to the rollups, all in one transaction. The reads take a reader's
 * connection each and leave the SQL to StoredRows.
 */
using Backend.Storage.Rollups;
using Microsoft.Data.Sqlite;

namespace Backend.Storage.Sqlite;

public sealed class SqlitePlatformTrafficStore(SqliteStore store, IEnumerable<IRollup> rollups, StoreLimits limits, IEnumerable<ITransactionRollup>? transactionRollups = null) : IPlatformTrafficStore
{
    private static readonly string InsertTraffic = $"""
        INSERT INTO platform_traffic (received_at, device, app, {RecordColumns.Names(RecordColumns.Traffic)})
        VALUES ($received, $device, $app, {string.Join(", ", RecordColumns.Traffic.Select((_, i) => "$v" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)))});
        """;

    private readonly IRollup[] rollups = [.. rollups];
    private readonly ITransactionRollup[] transactionRollups = [.. transactionRollups ?? []];

    public Task<int> StoreAsync(NewTrafficBatch batch, DateTimeOffset receivedAt) =>
        store.Writer.WriteAsync(session =>
        {
            using var insert = session.Connection.CreateCommand();
            insert.Transaction = session.Transaction;
            insert.CommandText = InsertTraffic;
            insert.Parameters.AddWithValue("$received", StoredTime.Stamp(receivedAt));
            insert.Parameters.AddWithValue("$device", batch.Device);
            insert.Parameters.AddWithValue("$app", batch.App);
            // ToArray runs the lazy Select once, which adds each parameter a single time; the loop
            // below then only changes values, so one command serves the whole batch.
            var values = RecordColumns.Traffic.Select((c, i) => insert.Parameters.Add("$v" + i.ToString(System.Globalization.CultureInfo.InvariantCulture),
                c.Type == Writing.BatchType.Real ? SqliteType.Real : SqliteType.Text)).ToArray();
            foreach (var r in batch.Records)
            {
                for (var c = 0; c < values.Length; c++) values[c].Value = RecordColumns.Traffic[c].Value(r) ?? DBNull.Value;
                insert.ExecuteNonQuery();
            }

            using var trim = session.Connection.CreateCommand();
            trim.Transaction = session.Transaction;
            // One trim after the last insert covers the batch: with $keep 100 and a newest id of
            // 250, ids up to 150 go. On an empty table MAX is NULL and nothing is deleted.
            trim.CommandText = "DELETE FROM platform_traffic WHERE id <= (SELECT MAX(id) FROM platform_traffic) - $keep;";
            trim.Parameters.AddWithValue("$keep", limits.MaxTrafficRows);
            trim.ExecuteNonQuery();
            session.Defer(new RecordsWritten(receivedAt) { Traffic = batch }, rollups, transactionRollups);
            // Counts the records inserted, including any the trim has just removed; an empty batch
            // answers 0.
            return batch.Records.Count;
        });

    public IReadOnlyList<StoredTraffic> Latest(int count) => StoredRows.LatestTraffic(store.Open(), count);

    public IReadOnlyList<TrafficCount> Counts() => StoredRows.TrafficCounts(store.Open());

    public long Total() => StoredRows.TrafficTotal(store.Open());
}
