using Backend.Storage.Rollups;
using Npgsql;

namespace Backend.Storage.Postgres;

public sealed class PostgresAdActivityStore(PostgresStore store, IEnumerable<IRollup> rollups, StoreLimits limits, IEnumerable<ITransactionRollup>? transactionRollups = null) : IAdActivityStore
{
    private readonly IRollup[] rollups = [.. rollups];
    private readonly ITransactionRollup[] transactionRollups = [.. transactionRollups ?? []];

    public Task RecordRequestAsync(NewAdRequest request, DateTimeOffset receivedAt) =>
        store.Writer.WriteAsync(session =>
        {
            using (var command = session.Command("""
                INSERT INTO ad_requests (received_at, bundle_id, language, game_id) VALUES ($1, $2, $3, $4);
                """))
            {
                Add(command, StoredTime.Stamp(receivedAt));
                Add(command, StoredText.Bound(request.BundleId));
                Add(command, StoredText.Bound(request.Language));
                Add<string?>(command, request.GameId);
                command.ExecuteNonQuery();
            }
            Trim(session, "ad_requests");
            session.Defer(new RecordsWritten(receivedAt) { AdRequests = [request] }, rollups, transactionRollups);
            return 1;
        });

    public Task RecordHitAsync(NewTrackerHit hit, DateTimeOffset receivedAt) =>
        store.Writer.WriteAsync(session =>
        {
            using (var command = session.Command("""
                INSERT INTO tracker_hits (kind, received_at, game_id, app_bundle_id, ad_format, creatives) VALUES ($1, $2, $3, $4, $5, $6);
                """))
            {
                Add(command, hit.Kind);
                Add(command, StoredTime.Stamp(receivedAt));
                Add(command, hit.GameId);
                Add(command, StoredText.Bound(hit.AppBundleId));
                Add(command, StoredText.Bound(hit.AdFormat));
                Add(command, StoredText.Bound(hit.Creatives));
                command.ExecuteNonQuery();
            }
            Trim(session, "tracker_hits");
            session.Defer(new RecordsWritten(receivedAt) { TrackerHits = [hit] }, rollups, transactionRollups);
            return 1;
        });

    private void Trim(PostgresSession session, string table)
    {
        using var trim = session.Command($"DELETE FROM {table} WHERE id <= (SELECT max(id) FROM {table}) - $1;");
        Add(trim, limits.MaxAdActivityRows);
        trim.ExecuteNonQuery();
    }

    private static void Add<T>(NpgsqlCommand command, T value) =>
        command.Parameters.Add(value is null ? new NpgsqlParameter { Value = DBNull.Value, NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Text } : new NpgsqlParameter<T> { TypedValue = value });

    public IReadOnlyList<StoredTrackerHit> LatestHits(string kind, int count, int maxChars = int.MaxValue)
    {
        using var connection = store.Open();
        using var command = new NpgsqlCommand("""
            SELECT id, kind, received_at, game_id, left(app_bundle_id, $3), left(ad_format, $3), left(creatives, $3)
            FROM tracker_hits WHERE kind = $1 ORDER BY id DESC LIMIT $2;
            """, connection);
        Add(command, kind);
        Add(command, count);
        Add(command, maxChars);
        using var reader = command.ExecuteReader();
        var result = new List<StoredTrackerHit>();
        while (reader.Read())
        {
            result.Add(new StoredTrackerHit(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
                reader.GetString(4), reader.GetString(5), reader.GetString(6)));
        }
        return result;
    }

    public IReadOnlyList<StoredAdRequest> LatestRequests(int count, int maxChars = int.MaxValue)
    {
        using var connection = store.Open();
        using var command = new NpgsqlCommand("""
            SELECT id, received_at, left(bundle_id, $2), left(language, $2), game_id FROM ad_requests ORDER BY id DESC LIMIT $1;
            """, connection);
        Add(command, count);
        Add(command, maxChars);
        using var reader = command.ExecuteReader();
        var result = new List<StoredAdRequest>();
        while (reader.Read())
        {
            result.Add(new StoredAdRequest(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
                reader.IsDBNull(4) ? null : reader.GetString(4)));
        }
        return result;
    }
}
