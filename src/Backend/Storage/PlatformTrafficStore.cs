/*
 * Keeps a rolling log of SDK traffic in one table and answers questions about it. StoreAsync
 * inserts a batch and trims the table within one queued write, so readers never see a committed
 * state between the two steps. Latest, Counts and Total each read on a connection of their own.
 * Row ids carry both the order and the limit: higher means newer, and trimming cuts off the low
 * end.
 */
using Backend.PlatformTraffic;

namespace Backend.Storage;

/// <summary>
/// What the game's outside SDKs sent, kept to a fixed number of rows: a batch is stored whole in one
/// transaction, and the oldest rows beyond the limit go in the same transaction.
/// </summary>
public sealed class PlatformTrafficStore(BackendDatabase database)
{
    public Task<int> StoreAsync(TrafficBatch batch, DateTimeOffset receivedAt, long maxRows) =>
        database.WriteAsync((connection, transaction) =>
        {
            using var insert = connection.CreateCommand();
            insert.Transaction = transaction;
            insert.CommandText = """
                INSERT INTO platform_traffic (received_at, device, app, source, name, detail, revenue, currency, event_time)
                VALUES ($received, $device, $app, $source, $name, $detail, $revenue, $currency, $at);
                """;
            var received = insert.Parameters.AddWithValue("$received", BackendDatabase.Stamp(receivedAt));
            insert.Parameters.AddWithValue("$device", batch.Device);
            insert.Parameters.AddWithValue("$app", batch.App);
            // These parameters are created once and only their values change per record, so one
            // command serves the whole batch.
            var source = insert.Parameters.Add("$source", Microsoft.Data.Sqlite.SqliteType.Text);
            var name = insert.Parameters.Add("$name", Microsoft.Data.Sqlite.SqliteType.Text);
            var detail = insert.Parameters.Add("$detail", Microsoft.Data.Sqlite.SqliteType.Text);
            var revenue = insert.Parameters.Add("$revenue", Microsoft.Data.Sqlite.SqliteType.Real);
            var currency = insert.Parameters.Add("$currency", Microsoft.Data.Sqlite.SqliteType.Text);
            var at = insert.Parameters.Add("$at", Microsoft.Data.Sqlite.SqliteType.Text);
            foreach (var r in batch.Records)
            {
                source.Value = r.Source;
                name.Value = r.Name;
                detail.Value = r.Detail;
                // A record without revenue is stored as NULL, which keeps it distinct from a
                // revenue of 0.
                revenue.Value = r.Revenue is { } v ? v : DBNull.Value;
                currency.Value = r.Currency;
                at.Value = BackendDatabase.Stamp(r.At);
                insert.ExecuteNonQuery();
            }

            using var trim = connection.CreateCommand();
            trim.Transaction = transaction;
            // With ids up to 1000 and a limit of 200, rows up to 800 go and 801 to 1000 stay.
            // Counting by id works because new ids follow the highest one and only the lowest are
            // removed here. On an empty table MAX is NULL, so nothing matches.
            trim.CommandText = "DELETE FROM platform_traffic WHERE id <= (SELECT MAX(id) FROM platform_traffic) - $keep;";
            trim.Parameters.AddWithValue("$keep", maxRows);
            trim.ExecuteNonQuery();
            // The answer is the size of the batch, even if it exceeded the limit and its own first
            // rows were trimmed.
            return batch.Records.Count;
        });

    public IReadOnlyList<StoredTraffic> Latest(int count)
    {
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT id, received_at, device, app, source, name, detail, revenue, currency, event_time
            FROM platform_traffic ORDER BY id DESC LIMIT $count;
            """;
        command.Parameters.AddWithValue("$count", count);
        using var reader = command.ExecuteReader();
        var result = new List<StoredTraffic>();
        while (reader.Read())
        {
            // Revenue is the one column that may be NULL, so it is checked before it is read as a
            // number.
            result.Add(new StoredTraffic(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4),
                reader.GetString(5), reader.GetString(6), reader.IsDBNull(7) ? null : reader.GetDouble(7), reader.GetString(8), reader.GetString(9)));
        }
        return result;
    }

    /// <summary>Stored records per source, every known source listed (0 when it sent nothing).</summary>
    public IReadOnlyList<TrafficCount> Counts()
    {
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT source, COUNT(*) FROM platform_traffic GROUP BY source;";
        using var reader = command.ExecuteReader();
        var counts = new Dictionary<string, long>(StringComparer.Ordinal);
        while (reader.Read()) counts[reader.GetString(0)] = reader.GetInt64(1);
        // The known sources set the order and the content of the answer; a stored source outside
        // that list is left out, so these counts can add up to less than Total.
        return TrafficRecordDto.Sources.Select(s => new TrafficCount(s, counts.GetValueOrDefault(s))).ToArray();
    }

    public long Total()
    {
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM platform_traffic;";
        // COUNT gives one row even for an empty table, and SQLite integers arrive as boxed longs,
        // so the cast must be to long.
        return (long)command.ExecuteScalar()!;
    }
}
