using System.Text.Json;
using Backend.EventCollection;
using Backend.EventCollection.Wire;
using Microsoft.Data.Sqlite;

namespace Backend.Storage;

/// <summary>The received game events and revenue events.</summary>
public sealed class EventStore(BackendDatabase database)
{
    private const string InsertEvent = """
        INSERT OR IGNORE INTO game_events (record_key, received_at, time_of_send, app_version, bundle_id, event_time,
            game_event_name, game_event_value, tracker_user_idfa, tracker_user_idfv, tracker_user_platform, location)
        VALUES ($key, $received, $sent, $p0, $p1, $p2, $p3, $p4, $p5, $p6, $p7, $p8);
        """;

    private const string InsertRevenue = """
        INSERT OR IGNORE INTO revenue_events (record_key, received_at, time_of_send, app_version, bundle_id, event_time,
            network_name, placement, revenue, tracker_user_idfa, tracker_user_idfv, tracker_user_platform, location)
        VALUES ($key, $received, $sent, $p0, $p1, $p2, $p3, $p4, $p5, $p6, $p7, $p8, $p9);
        """;

    /// <summary>Stores every record of the upload in one transaction; records already stored are skipped.</summary>
    public Task<UploadOutcome> StoreAsync(ParsedUpload upload, DateTimeOffset receivedAt)
    {
        var received = BackendDatabase.Stamp(receivedAt);
        return database.WriteAsync((connection, transaction) =>
        {
            var events = 0;
            var revenue = 0;
            var duplicates = 0;
            if (upload.Events is { } eventBundle)
            {
                using var insert = Prepare(connection, transaction, InsertEvent, received, eventBundle.TimeOfSend, AWSEventDto.Fields.Length);
                var seen = new Dictionary<string, int>(StringComparer.Ordinal);
                foreach (var record in eventBundle.GameEventList)
                {
                    string[] values = [record.AppVersion, record.BundleId, record.EventTime, record.GameEventName, record.GameEventValue,
                        record.TrackerUserIDFA, record.TrackerUserIDFV, record.TrackerUserPlatform, record.Location];
                    if (Insert(insert, "event", JsonSerializer.Serialize(record), seen, values))
                    {
                        events++;
                    }
                    else
                    {
                        duplicates++;
                    }
                }
            }
            if (upload.Revenue is { } revenueBundle)
            {
                using var insert = Prepare(connection, transaction, InsertRevenue, received, revenueBundle.TimeOfSend, AWSRevenueEventDto.Fields.Length);
                var seen = new Dictionary<string, int>(StringComparer.Ordinal);
                foreach (var record in revenueBundle.RevenueEventList)
                {
                    string[] values = [record.AppVersion, record.BundleId, record.EventTime, record.NetworkName, record.Placement,
                        record.Revenue, record.TrackerUserIDFA, record.TrackerUserIDFV, record.TrackerUserPlatform, record.Location];
                    if (Insert(insert, "revenue", JsonSerializer.Serialize(record), seen, values))
                    {
                        revenue++;
                    }
                    else
                    {
                        duplicates++;
                    }
                }
            }
            return new UploadOutcome(events, revenue, duplicates);
        });
    }

    public IReadOnlyList<StoredGameEvent> LatestEvents(int count)
    {
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT id, received_at, time_of_send, app_version, bundle_id, event_time, game_event_name, game_event_value,
                tracker_user_idfa, tracker_user_idfv, tracker_user_platform, location
            FROM game_events ORDER BY id DESC LIMIT $count;
            """;
        command.Parameters.AddWithValue("$count", count);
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

    public IReadOnlyList<StoredRevenueEvent> LatestRevenue(int count)
    {
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT id, received_at, time_of_send, app_version, bundle_id, event_time, network_name, placement, revenue,
                tracker_user_idfa, tracker_user_idfv, tracker_user_platform, location
            FROM revenue_events ORDER BY id DESC LIMIT $count;
            """;
        command.Parameters.AddWithValue("$count", count);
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

    private static SqliteCommand Prepare(SqliteConnection connection, SqliteTransaction transaction, string sql,
        string received, string timeOfSend, int fieldCount)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.Parameters.Add("$key", SqliteType.Blob);
        command.Parameters.AddWithValue("$received", received);
        command.Parameters.AddWithValue("$sent", timeOfSend);
        for (var i = 0; i < fieldCount; i++)
        {
            command.Parameters.Add("$p" + i, SqliteType.Text);
        }
        command.Prepare();
        return command;
    }

    private static bool Insert(SqliteCommand insert, string kind, string canonicalJson, Dictionary<string, int> seen, string[] values)
    {
        seen.TryGetValue(canonicalJson, out var occurrence);
        seen[canonicalJson] = occurrence + 1;
        insert.Parameters["$key"].Value = RecordKey.Of(kind, canonicalJson, occurrence);
        for (var i = 0; i < values.Length; i++)
        {
            insert.Parameters["$p" + i].Value = values[i];
        }
        return insert.ExecuteNonQuery() == 1;
    }
}
