using Backend.Storage.Rollups;
using Microsoft.Data.Sqlite;

namespace Backend.Storage.Sqlite;

public sealed class SqlitePlatformTrafficStore(SqliteStore store, IEnumerable<IRollup> rollups, StoreLimits limits, IEnumerable<ITransactionRollup>? transactionRollups = null) : IPlatformTrafficStore
{
    private readonly IRollup[] rollups = [.. rollups];
    private readonly ITransactionRollup[] transactionRollups = [.. transactionRollups ?? []];

    public Task<int> StoreAsync(NewTrafficBatch batch, DateTimeOffset receivedAt) =>
        store.Writer.WriteAsync(session =>
        {
            using var insert = session.Connection.CreateCommand();
            insert.Transaction = session.Transaction;
            insert.CommandText = """
                INSERT INTO platform_traffic (received_at, device, app, source, name, detail, revenue, currency, event_time)
                VALUES ($received, $device, $app, $source, $name, $detail, $revenue, $currency, $at);
                """;
            insert.Parameters.AddWithValue("$received", StoredTime.Stamp(receivedAt));
            insert.Parameters.AddWithValue("$device", batch.Device);
            insert.Parameters.AddWithValue("$app", batch.App);
            var source = insert.Parameters.Add("$source", SqliteType.Text);
            var name = insert.Parameters.Add("$name", SqliteType.Text);
            var detail = insert.Parameters.Add("$detail", SqliteType.Text);
            var revenue = insert.Parameters.Add("$revenue", SqliteType.Real);
            var currency = insert.Parameters.Add("$currency", SqliteType.Text);
            var at = insert.Parameters.Add("$at", SqliteType.Text);
            foreach (var r in batch.Records)
            {
                source.Value = r.Source;
                name.Value = r.Name;
                detail.Value = r.Detail;
                revenue.Value = r.Revenue is { } v ? v : DBNull.Value;
                currency.Value = r.Currency;
                at.Value = StoredTime.Stamp(r.At);
                insert.ExecuteNonQuery();
            }

            using var trim = session.Connection.CreateCommand();
            trim.Transaction = session.Transaction;
            trim.CommandText = "DELETE FROM platform_traffic WHERE id <= (SELECT MAX(id) FROM platform_traffic) - $keep;";
            trim.Parameters.AddWithValue("$keep", limits.MaxTrafficRows);
            trim.ExecuteNonQuery();
            session.Defer(new RecordsWritten(receivedAt) { Traffic = batch }, rollups, transactionRollups);
            return batch.Records.Count;
        });

    public IReadOnlyList<StoredTraffic> Latest(int count)
    {
        using var connection = store.Open();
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
            result.Add(new StoredTraffic(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4),
                reader.GetString(5), reader.GetString(6), reader.IsDBNull(7) ? null : reader.GetDouble(7), reader.GetString(8), reader.GetString(9)));
        }
        return result;
    }

    public IReadOnlyList<TrafficCount> Counts()
    {
        using var connection = store.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT source, COUNT(*) FROM platform_traffic GROUP BY source;";
        using var reader = command.ExecuteReader();
        var counts = new Dictionary<string, long>(StringComparer.Ordinal);
        while (reader.Read()) counts[reader.GetString(0)] = reader.GetInt64(1);
        return TrafficCount.Sources.Select(s => new TrafficCount(s, counts.GetValueOrDefault(s))).ToArray();
    }

    public long Total()
    {
        using var connection = store.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM platform_traffic;";
        return (long)command.ExecuteScalar()!;
    }
}
