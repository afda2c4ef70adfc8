using System.Text.Json;
using Backend.EventCollection;
using Backend.EventCollection.Wire;
using Microsoft.Data.Sqlite;

namespace Backend.Storage;

/// <summary>The received game events and revenue events.</summary>
public sealed class EventStore(BackendDatabase database)
{
    // one statement per bundle: the rows go in as one JSON array of [key, field, ...] arrays, which
    // SQLite unpacks itself, so the one writer binds three values per bundle instead of a dozen per row
    private const string InsertEvent = """
        INSERT OR IGNORE INTO game_events (record_key, received_at, time_of_send, app_version, bundle_id, event_time,
            game_event_name, game_event_value, tracker_user_idfa, tracker_user_idfv, tracker_user_platform, location)
        SELECT unhex(value ->> 0), $received, $sent, value ->> 1, value ->> 2, value ->> 3, value ->> 4, value ->> 5,
            value ->> 6, value ->> 7, value ->> 8, value ->> 9
        FROM json_each($rows) ORDER BY key;
        """;

    private const string InsertRevenue = """
        INSERT OR IGNORE INTO revenue_events (record_key, received_at, time_of_send, app_version, bundle_id, event_time,
            network_name, placement, revenue, tracker_user_idfa, tracker_user_idfv, tracker_user_platform, location)
        SELECT unhex(value ->> 0), $received, $sent, value ->> 1, value ->> 2, value ->> 3, value ->> 4, value ->> 5,
            value ->> 6, value ->> 7, value ->> 8, value ->> 9, value ->> 10
        FROM json_each($rows) ORDER BY key;
        """;

    /// <summary>
    /// Stores every record of the upload in one transaction; records already stored are skipped.
    /// Keys and values are worked out before the write, so the one writer only inserts.
    /// </summary>
    public Task<UploadOutcome> StoreAsync(ParsedUpload upload, DateTimeOffset receivedAt)
    {
        var received = BackendDatabase.Stamp(receivedAt);
        var events = upload.Events is { } eventBundle
            ? RowsOf(eventBundle.GameEventList, "event", AWSEventDto.Fields, r => [r.AppVersion, r.BundleId, r.EventTime, r.GameEventName, r.GameEventValue,
                r.TrackerUserIDFA, r.TrackerUserIDFV, r.TrackerUserPlatform, r.Location])
            : null;
        var revenue = upload.Revenue is { } revenueBundle
            ? RowsOf(revenueBundle.RevenueEventList, "revenue", AWSRevenueEventDto.Fields, r => [r.AppVersion, r.BundleId, r.EventTime, r.NetworkName, r.Placement,
                r.Revenue, r.TrackerUserIDFA, r.TrackerUserIDFV, r.TrackerUserPlatform, r.Location])
            : null;
        return database.WriteAsync((connection, transaction) =>
        {
            var storedEvents = events is null ? 0 : Insert(connection, transaction, InsertEvent, received, upload.Events!.TimeOfSend, events);
            var storedRevenue = revenue is null ? 0 : Insert(connection, transaction, InsertRevenue, received, upload.Revenue!.TimeOfSend, revenue);
            var duplicates = (events?.Count ?? 0) - storedEvents + (revenue?.Count ?? 0) - storedRevenue;
            return new UploadOutcome(storedEvents, storedRevenue, duplicates);
        });
    }

    /// <summary>The latest records, newest first, each text read at most <paramref name="maxChars"/> long.</summary>
    public IReadOnlyList<StoredGameEvent> LatestEvents(int count, int maxChars = int.MaxValue)
    {
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT id, substr(received_at, 1, $chars), substr(time_of_send, 1, $chars), substr(app_version, 1, $chars),
                substr(bundle_id, 1, $chars), substr(event_time, 1, $chars), substr(game_event_name, 1, $chars),
                substr(game_event_value, 1, $chars), substr(tracker_user_idfa, 1, $chars), substr(tracker_user_idfv, 1, $chars),
                substr(tracker_user_platform, 1, $chars), substr(location, 1, $chars)
            FROM game_events ORDER BY id DESC LIMIT $count;
            """;
        command.Parameters.AddWithValue("$count", count);
        command.Parameters.AddWithValue("$chars", maxChars);
        using var reader = command.ExecuteReader();
        var result = new List<StoredGameEvent>();
        while (reader.Read())
        {
            result.Add(new StoredGameEvent(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
                reader.GetString(4), reader.GetString(5), reader.GetString(6), reader.GetString(7), reader.GetString(8),
                reader.GetString(9), reader.GetString(10), reader.GetString(11)));
        }
        return result;
    }

    public IReadOnlyList<StoredRevenueEvent> LatestRevenue(int count, int maxChars = int.MaxValue)
    {
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT id, substr(received_at, 1, $chars), substr(time_of_send, 1, $chars), substr(app_version, 1, $chars),
                substr(bundle_id, 1, $chars), substr(event_time, 1, $chars), substr(network_name, 1, $chars),
                substr(placement, 1, $chars), substr(revenue, 1, $chars), substr(tracker_user_idfa, 1, $chars),
                substr(tracker_user_idfv, 1, $chars), substr(tracker_user_platform, 1, $chars), substr(location, 1, $chars)
            FROM revenue_events ORDER BY id DESC LIMIT $count;
            """;
        command.Parameters.AddWithValue("$count", count);
        command.Parameters.AddWithValue("$chars", maxChars);
        using var reader = command.ExecuteReader();
        var result = new List<StoredRevenueEvent>();
        while (reader.Read())
        {
            result.Add(new StoredRevenueEvent(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
                reader.GetString(4), reader.GetString(5), reader.GetString(6), reader.GetString(7), reader.GetString(8),
                reader.GetString(9), reader.GetString(10), reader.GetString(11), reader.GetString(12)));
        }
        return result;
    }

    /// <summary>A bundle's rows as the JSON array the insert statements unpack, with the count of rows.</summary>
    private sealed record Rows(string Json, int Count);

    private static Rows RowsOf<T>(IReadOnlyList<T> records, string kind, string[] names, Func<T, string[]> values)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(records.Count * 256 + 16);
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartArray();
            foreach (var record in records)
            {
                var fields = values(record);
                // counted by the hash of its canonical form, which is worked out in slices: a big record is never copied
                var identity = Convert.ToHexString(CanonicalRecord.Identity(names, fields));
                seen.TryGetValue(identity, out var occurrence);
                seen[identity] = occurrence + 1;
                writer.WriteStartArray();
                writer.WriteStringValue(Convert.ToHexString(CanonicalRecord.Key(kind, occurrence, names, fields)));
                // the key above is of the whole record; only what is stored is cut
                foreach (var value in fields) writer.WriteStringValue(StoredText.Bound(value));
                writer.WriteEndArray();
            }
            writer.WriteEndArray();
        }
        return new Rows(System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan), records.Count);
    }

    private static int Insert(SqliteConnection connection, SqliteTransaction transaction, string sql, string received, string timeOfSend, Rows rows)
    {
        if (rows.Count == 0) return 0;
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.Parameters.AddWithValue("$received", received);
        command.Parameters.AddWithValue("$sent", StoredText.Bound(timeOfSend));
        command.Parameters.AddWithValue("$rows", rows.Json);
        return command.ExecuteNonQuery();
    }
}
