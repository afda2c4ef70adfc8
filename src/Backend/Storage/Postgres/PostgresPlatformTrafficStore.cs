/*
 * Stores batches of outside SDK traffic in one capped table and reads them back with counts.
 * StoreAsync runs a single writer job that inserts the whole batch with one statement, trims the
 * oldest ids and then defers the batch for the rollups.
 */
using Backend.Storage.Rollups;
using Npgsql;

namespace Backend.Storage.Postgres;

public sealed class PostgresPlatformTrafficStore(PostgresStore store, IEnumerable<IRollup> rollups, StoreLimits limits, IEnumerable<ITransactionRollup>? transactionRollups = null) : IPlatformTrafficStore
{
    /// <summary>
    /// The time, device and app are single values repeated on each unnested row, so the record
    /// columns' arrays start at $4. Two records give two rows with the same first three values; an
    /// empty batch unnests to no rows.
    /// </summary>
    private static readonly string InsertTraffic = $"""
        INSERT INTO platform_traffic (received_at, device, app, {RecordColumns.Names(RecordColumns.Traffic)})
        SELECT $1, $2, $3, {RecordColumns.Names(RecordColumns.Traffic)}
        FROM unnest({string.Join(", ", RecordColumns.Traffic.Select((c, i) => $"${i + 4}::{PostgresRowBatch.TypeName(c.Type)}[]"))})
            AS t({RecordColumns.Names(RecordColumns.Traffic)});
        """;

    private readonly IRollup[] rollups = [.. rollups];
    private readonly ITransactionRollup[] transactionRollups = [.. transactionRollups ?? []];

    public Task<int> StoreAsync(NewTrafficBatch batch, DateTimeOffset receivedAt) =>
        store.Writer.WriteAsync(session =>
        {
            using (var insert = session.Command(InsertTraffic))
            {
                Add(insert, StoredTime.Stamp(receivedAt));
                Add(insert, batch.Device);
                Add(insert, batch.App);
                foreach (var column in RecordColumns.Traffic) insert.Parameters.Add(PostgresRowBatch.Array(column.Type, batch.Records.Select(column.Value).ToArray()));
                insert.ExecuteNonQuery();
            }
            using (var trim = session.Command("DELETE FROM platform_traffic WHERE id <= (SELECT max(id) FROM platform_traffic) - $1;"))
            {
                Add(trim, limits.MaxTrafficRows);
                trim.ExecuteNonQuery();
            }
            session.Defer(new RecordsWritten(receivedAt) { Traffic = batch }, rollups, transactionRollups);
            // Answers the number of records sent, not the rows kept: a batch of 500 under a limit
            // of 300 is trimmed in the same job and still answers 500.
            return batch.Records.Count;
        });

    private static void Add<T>(NpgsqlCommand command, T value) => command.Parameters.Add(new NpgsqlParameter<T> { TypedValue = value });

    public IReadOnlyList<StoredTraffic> Latest(int count) => StoredRows.LatestTraffic(store.Open(), count);

    public IReadOnlyList<TrafficCount> Counts() => StoredRows.TrafficCounts(store.Open());

    public long Total() => StoredRows.TrafficTotal(store.Open());
}
