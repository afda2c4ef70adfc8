/*
 * Writes ad requests and tracker hits to PostgreSQL and reads the latest of them back. Both record
 * methods run one job on the store's writer: Store inserts the row and trims its table, then the
 * job defers a RecordsWritten holding that single record for the rollups. The reads open a
 * connection through the store instead of using the writer's session.
 */
using Backend.Storage.Rollups;
using Npgsql;

namespace Backend.Storage.Postgres;

public sealed class PostgresAdActivityStore(PostgresStore store, IEnumerable<IRollup> rollups, StoreLimits limits, IEnumerable<ITransactionRollup>? transactionRollups = null) : IAdActivityStore
{
    private static readonly string InsertRequest = Insert("ad_requests", RecordColumns.AdRequests);
    private static readonly string InsertHit = Insert("tracker_hits", RecordColumns.TrackerHits);

    private readonly IRollup[] rollups = [.. rollups];
    private readonly ITransactionRollup[] transactionRollups = [.. transactionRollups ?? []];

    /// <summary>The insert of one row: $1 the time received, then the record's columns.</summary>
    private static string Insert<T>(string table, RecordColumn<T>[] columns) =>
        $"INSERT INTO {table} (received_at, {RecordColumns.Names(columns)}) VALUES ($1, {string.Join(", ", columns.Select((_, i) => "$" + (i + 2).ToString(System.Globalization.CultureInfo.InvariantCulture)))});";

    public Task RecordRequestAsync(NewAdRequest request, DateTimeOffset receivedAt) =>
        store.Writer.WriteAsync(session =>
        {
            Store(session, InsertRequest, "ad_requests", RecordColumns.AdRequests, request, receivedAt);
            session.Defer(new RecordsWritten(receivedAt) { AdRequests = [request] }, rollups, transactionRollups);
            return 1;
        });

    public Task RecordHitAsync(NewTrackerHit hit, DateTimeOffset receivedAt) =>
        store.Writer.WriteAsync(session =>
        {
            Store(session, InsertHit, "tracker_hits", RecordColumns.TrackerHits, hit, receivedAt);
            session.Defer(new RecordsWritten(receivedAt) { TrackerHits = [hit] }, rollups, transactionRollups);
            return 1;
        });

    /// <summary>Inserts the row and drops the oldest rows beyond the table's limit.</summary>
    private void Store<T>(PostgresSession session, string sql, string table, RecordColumn<T>[] columns, T record, DateTimeOffset receivedAt)
    {
        using (var command = session.Command(sql))
        {
            Add(command, StoredTime.Stamp(receivedAt));
            // Goes through the same column array the insert's text was built from, so the first
            // column lands on $2 and the second on $3; another order would put values in the wrong
            // columns.
            foreach (var column in columns) Add(command, column.Value(record));
            command.ExecuteNonQuery();
        }
        // Trims by id and not by counting rows: with a newest id of 1500 and a limit of 1000, ids
        // up to 500 go. Gaps in the ids leave fewer rows than the limit. It runs after the insert
        // so that the new row's id is the maximum.
        using var trim = session.Command($"DELETE FROM {table} WHERE id <= (SELECT max(id) FROM {table}) - $1;");
        Add(trim, limits.MaxAdActivityRows);
        trim.ExecuteNonQuery();
    }

    private static void Add<T>(NpgsqlCommand command, T value) =>
        command.Parameters.Add(value is null ? new NpgsqlParameter { Value = DBNull.Value, NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Text } : new NpgsqlParameter<T> { TypedValue = value });

    /// <summary>
    /// Column values arrive as object, which picks this overload over the generic one. The text
    /// type is set explicitly because a DBNull has no type to infer.
    /// </summary>
    private static void Add(NpgsqlCommand command, object? value) =>
        command.Parameters.Add(new NpgsqlParameter { Value = value ?? DBNull.Value, NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Text });

    public IReadOnlyList<StoredTrackerHit> LatestHits(string kind, int count, int maxChars = int.MaxValue) =>
        StoredRows.LatestHits(store.Open(), kind, count, maxChars);

    public IReadOnlyList<StoredAdRequest> LatestRequests(int count, int maxChars = int.MaxValue) => StoredRows.LatestRequests(store.Open(), count, maxChars);
}
