/*
 * Keeps ad requests in ad_requests and tracker hits in tracker_hits. The two Record methods hand
 * WriteAsync a delegate that inserts one row on the connection and transaction it is given, so
 * they neither open nor commit anything themselves. The two Latest methods open a connection of
 * their own and return the newest rows first, as complete lists that stay usable after the
 * connection is closed.
 */
namespace Backend.Storage;

/// <summary>Ad requests and the impression and click tracker hits.</summary>
public sealed class AdActivityStore(BackendDatabase database)
{
    public Task RecordRequestAsync(string bundleId, string language, string? gameId, DateTimeOffset receivedAt) =>
        database.WriteAsync((connection, transaction) =>
        {
            using var command = connection.CreateCommand();
            // Microsoft.Data.Sqlite refuses to run a command whose Transaction is not the one
            // pending on its connection.
            command.Transaction = transaction;
            command.CommandText = "INSERT INTO ad_requests (received_at, bundle_id, language, game_id) VALUES ($received, $bundle, $language, $game);";
            command.Parameters.AddWithValue("$received", BackendDatabase.Stamp(receivedAt));
            command.Parameters.AddWithValue("$bundle", StoredText.Bound(bundleId));
            command.Parameters.AddWithValue("$language", StoredText.Bound(language));
            // A parameter needs DBNull to store NULL, as a plain null counts as no value set.
            // LatestRequests turns it back into null.
            command.Parameters.AddWithValue("$game", (object?)gameId ?? DBNull.Value);
            return command.ExecuteNonQuery();
        });

    public Task RecordHitAsync(string kind, string gameId, string appBundleId, string adFormat, string creatives, DateTimeOffset receivedAt) =>
        database.WriteAsync((connection, transaction) =>
        {
            using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = """
                INSERT INTO tracker_hits (kind, received_at, game_id, app_bundle_id, ad_format, creatives)
                VALUES ($kind, $received, $game, $app, $format, $creatives);
                """;
            // The kind and game id are stored as given; the three texts below go through
            // StoredText.Bound first.
            command.Parameters.AddWithValue("$kind", kind);
            command.Parameters.AddWithValue("$received", BackendDatabase.Stamp(receivedAt));
            command.Parameters.AddWithValue("$game", gameId);
            command.Parameters.AddWithValue("$app", StoredText.Bound(appBundleId));
            command.Parameters.AddWithValue("$format", StoredText.Bound(adFormat));
            command.Parameters.AddWithValue("$creatives", StoredText.Bound(creatives));
            return command.ExecuteNonQuery();
        });

    /// <summary>
    /// Ids decide what is newest, not the received time. A count of 0 gives an empty list, while
    /// SQLite reads a negative LIMIT as no limit.
    /// </summary>
    public IReadOnlyList<StoredTrackerHit> LatestHits(string kind, int count, int maxChars = int.MaxValue)
    {
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        // The texts are cut inside the query, so long ones are not loaded whole: with maxChars 5,
        // "abcdefg" comes back as "abcde". The default is large enough to leave them uncut.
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
            // Columns are read by position, so the SELECT list and these arguments must change
            // together. The received time stays the text that Stamp produced.
            result.Add(new StoredTrackerHit(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
                reader.GetString(4), reader.GetString(5), reader.GetString(6)));
        }
        return result;
    }

    /// <summary>
    /// Works as LatestHits does, but over all requests, with no kind to filter by. The game id is
    /// returned uncut.
    /// </summary>
    public IReadOnlyList<StoredAdRequest> LatestRequests(int count, int maxChars = int.MaxValue)
    {
        using var connection = database.Open();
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
            // GetString throws on NULL, so the game id, the one column RecordRequestAsync may
            // write as NULL, is tested first.
            result.Add(new StoredAdRequest(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
                reader.IsDBNull(4) ? null : reader.GetString(4)));
        }
        return result;
    }
}
