using Backend.Storage.Rollups;

namespace Backend.Storage.Sqlite;

public sealed class SqliteAdActivityStore(SqliteStore store, IEnumerable<IRollup> rollups, StoreLimits limits, IEnumerable<ITransactionRollup>? transactionRollups = null) : IAdActivityStore
{
    private readonly IRollup[] rollups = [.. rollups];
    private readonly ITransactionRollup[] transactionRollups = [.. transactionRollups ?? []];

    public Task RecordRequestAsync(NewAdRequest request, DateTimeOffset receivedAt) =>
        store.Writer.WriteAsync(session =>
        {
            using var command = session.Connection.CreateCommand();
            command.Transaction = session.Transaction;
            command.CommandText = """
                INSERT INTO ad_requests (received_at, bundle_id, language, game_id) VALUES ($received, $bundle, $language, $game);
                DELETE FROM ad_requests WHERE id <= (SELECT MAX(id) FROM ad_requests) - $keep;
                """;
            command.Parameters.AddWithValue("$received", StoredTime.Stamp(receivedAt));
            command.Parameters.AddWithValue("$bundle", StoredText.Bound(request.BundleId));
            command.Parameters.AddWithValue("$language", StoredText.Bound(request.Language));
            command.Parameters.AddWithValue("$game", (object?)request.GameId ?? DBNull.Value);
            command.Parameters.AddWithValue("$keep", limits.MaxAdActivityRows);
            command.ExecuteNonQuery();
            session.Defer(new RecordsWritten(receivedAt) { AdRequests = [request] }, rollups, transactionRollups);
            return 1;
        });

    public Task RecordHitAsync(NewTrackerHit hit, DateTimeOffset receivedAt) =>
        store.Writer.WriteAsync(session =>
        {
            using var command = session.Connection.CreateCommand();
            command.Transaction = session.Transaction;
            command.CommandText = """
                INSERT INTO tracker_hits (kind, received_at, game_id, app_bundle_id, ad_format, creatives)
                VALUES ($kind, $received, $game, $app, $format, $creatives);
                DELETE FROM tracker_hits WHERE id <= (SELECT MAX(id) FROM tracker_hits) - $keep;
                """;
            command.Parameters.AddWithValue("$kind", hit.Kind);
            command.Parameters.AddWithValue("$received", StoredTime.Stamp(receivedAt));
            command.Parameters.AddWithValue("$game", hit.GameId);
            command.Parameters.AddWithValue("$app", StoredText.Bound(hit.AppBundleId));
            command.Parameters.AddWithValue("$format", StoredText.Bound(hit.AdFormat));
            command.Parameters.AddWithValue("$creatives", StoredText.Bound(hit.Creatives));
            command.Parameters.AddWithValue("$keep", limits.MaxAdActivityRows);
            command.ExecuteNonQuery();
            session.Defer(new RecordsWritten(receivedAt) { TrackerHits = [hit] }, rollups, transactionRollups);
            return 1;
        });

    public IReadOnlyList<StoredTrackerHit> LatestHits(string kind, int count, int maxChars = int.MaxValue)
    {
        using var connection = store.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT id, kind, received_at, game_id, substr(app_bundle_id, 1, $chars), substr(ad_format, 1, $chars),
                substr(creatives, 1, $chars)
            FROM tracker_hits WHERE kind = $kind ORDER BY id DESC LIMIT $count;
            """;
        command.Parameters.AddWithValue("$kind", kind);
        command.Parameters.AddWithValue("$count", count);
        command.Parameters.AddWithValue("$chars", maxChars);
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
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT id, received_at, substr(bundle_id, 1, $chars), substr(language, 1, $chars), game_id
            FROM ad_requests ORDER BY id DESC LIMIT $count;
            """;
        command.Parameters.AddWithValue("$count", count);
        command.Parameters.AddWithValue("$chars", maxChars);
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
