using Backend.Storage.Rollups;
using Npgsql;

namespace Backend.Storage.Postgres;

public sealed class PostgresPlatformTrafficStore(PostgresStore store, IEnumerable<IRollup> rollups, StoreLimits limits, IEnumerable<ITransactionRollup>? transactionRollups = null) : IPlatformTrafficStore
{
    private readonly IRollup[] rollups = [.. rollups];
    private readonly ITransactionRollup[] transactionRollups = [.. transactionRollups ?? []];

    public Task<int> StoreAsync(NewTrafficBatch batch, DateTimeOffset receivedAt) =>
        store.Writer.WriteAsync(session =>
        {
            using (var insert = session.Command("""
                INSERT INTO platform_traffic (received_at, device, app, source, name, detail, revenue, currency, event_time)
                SELECT $1, $2, $3, source, name, detail, revenue, currency, event_time
                FROM unnest($4::text[], $5::text[], $6::text[], $7::float8[], $8::text[], $9::text[]) AS t(source, name, detail, revenue, currency, event_time);
                """))
            {
                var records = batch.Records;
                Add(insert, StoredTime.Stamp(receivedAt));
                Add(insert, batch.Device);
                Add(insert, batch.App);
                Add(insert, records.Select(r => r.Source).ToArray());
                Add(insert, records.Select(r => r.Name).ToArray());
                Add(insert, records.Select(r => r.Detail).ToArray());
                Add(insert, records.Select(r => r.Revenue).ToArray());
                Add(insert, records.Select(r => r.Currency).ToArray());
                Add(insert, records.Select(r => StoredTime.Stamp(r.At)).ToArray());
                insert.ExecuteNonQuery();
            }
            using (var trim = session.Command("DELETE FROM platform_traffic WHERE id <= (SELECT max(id) FROM platform_traffic) - $1;"))
            {
                Add(trim, limits.MaxTrafficRows);
                trim.ExecuteNonQuery();
            }
            session.Defer(new RecordsWritten(receivedAt) { Traffic = batch }, rollups, transactionRollups);
            return batch.Records.Count;
        });

    private static void Add<T>(NpgsqlCommand command, T value) => command.Parameters.Add(new NpgsqlParameter<T> { TypedValue = value });

    public IReadOnlyList<StoredTraffic> Latest(int count)
    {
        using var connection = store.Open();
        using var command = new NpgsqlCommand("""
            SELECT id, received_at, device, app, source, name, detail, revenue, currency, event_time FROM platform_traffic ORDER BY id DESC LIMIT $1;
            """, connection);
        Add(command, count);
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
        using var command = new NpgsqlCommand("SELECT source, count(*) FROM platform_traffic GROUP BY source;", connection);
        using var reader = command.ExecuteReader();
        var counts = new Dictionary<string, long>(StringComparer.Ordinal);
        while (reader.Read()) counts[reader.GetString(0)] = reader.GetInt64(1);
        return TrafficCount.Sources.Select(s => new TrafficCount(s, counts.GetValueOrDefault(s))).ToArray();
    }

    public long Total()
    {
        using var connection = store.Open();
        using var command = new NpgsqlCommand("SELECT count(*) FROM platform_traffic;", connection);
        return (long)command.ExecuteScalar()!;
    }
}
