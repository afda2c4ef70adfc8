using System.Text.Json;
using Backend.EventCollection;
using Backend.EventCollection.Wire;
using Backend.Storage;
using Backend.Storage.Rollups;
using Backend.Storage.Sqlite;
using Backend.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Backend.Tests.EventCollection;

public sealed class KeyUpgradeTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "key-upgrade-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task A_file_with_the_earlier_keys_and_text_revenue_is_upgraded_in_place_and_still_turns_away_resent_records()
    {
        var tap = TrackerRecord.Event("button_tap");
        TrackerRecord[] events = [TrackerRecord.Event("level_start", "1"), tap, tap];
        var revenue = TrackerRecord.Revenue("N");
        var odd = TrackerRecord.Revenue("M", revenue: "not a number");
        WriteEarlierFile(events, [revenue, odd]);

        using var database = new SqliteStore(folder);
        // the counters were worked out from the rows that were there
        Assert.Equal((3L, 2L), (database.Counts().Events, database.Counts().Revenue));
        var resend = TrackerBody.Build([.. events, TrackerRecord.Event("level_complete", "1")], [revenue, odd], timeOfSend: "2024-03-05 01:09:00");
        var outcome = await new SqliteEventStore(database, [new StoreCountsRollup()])
            .StoreAsync(UploadRecords.From(UploadParser.Parse(System.Text.Encoding.UTF8.GetBytes(resend)).Upload!), DateTimeOffset.UnixEpoch);

        Assert.Equal(new UploadOutcome(1, 0, 5), outcome);
        Assert.Equal((4L, 2L), (database.Counts().Events, database.Counts().Revenue));
        using var connection = database.Open();
        using var lengths = connection.CreateCommand();
        lengths.CommandText = "SELECT DISTINCT length(record_key) FROM game_events UNION SELECT DISTINCT length(record_key) FROM revenue_events;";
        Assert.Equal((long)RecordKey.Length, lengths.ExecuteScalar());
        using var amounts = connection.CreateCommand();
        amounts.CommandText = "SELECT network_name, typeof(revenue), revenue, revenue_text FROM revenue_events ORDER BY network_name;";
        using var reader = amounts.ExecuteReader();
        Assert.True(reader.Read());
        Assert.Equal(("M", "null", "not a number"), (reader.GetString(0), reader.GetString(1), reader.GetString(3)));
        Assert.True(reader.Read());
        Assert.Equal(("N", "real", 0.0125), (reader.GetString(0), reader.GetString(1), reader.GetDouble(2)));
        Assert.True(reader.IsDBNull(3));
    }

    /// <summary>The file as the service wrote it before its keys led with the event time: each key the bare hash of its record, revenue as text.</summary>
    private void WriteEarlierFile(TrackerRecord[] events, TrackerRecord[] revenue)
    {
        Directory.CreateDirectory(folder);
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(folder, SqliteStore.FileName),
            Pooling = false,
        }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            PRAGMA journal_mode = WAL;
            CREATE TABLE game_events (id INTEGER PRIMARY KEY, record_key BLOB NOT NULL UNIQUE, received_at TEXT NOT NULL,
                time_of_send TEXT NOT NULL, app_version TEXT NOT NULL, bundle_id TEXT NOT NULL, event_time TEXT NOT NULL,
                game_event_name TEXT NOT NULL, game_event_value TEXT NOT NULL, tracker_user_idfa TEXT NOT NULL,
                tracker_user_idfv TEXT NOT NULL, tracker_user_platform TEXT NOT NULL, location TEXT NOT NULL);
            CREATE TABLE revenue_events (id INTEGER PRIMARY KEY, record_key BLOB NOT NULL UNIQUE, received_at TEXT NOT NULL,
                time_of_send TEXT NOT NULL, app_version TEXT NOT NULL, bundle_id TEXT NOT NULL, event_time TEXT NOT NULL,
                network_name TEXT NOT NULL, placement TEXT NOT NULL, revenue TEXT NOT NULL, tracker_user_idfa TEXT NOT NULL,
                tracker_user_idfv TEXT NOT NULL, tracker_user_platform TEXT NOT NULL, location TEXT NOT NULL);
            CREATE TABLE ad_requests (id INTEGER PRIMARY KEY, received_at TEXT NOT NULL, bundle_id TEXT NOT NULL, language TEXT NOT NULL, game_id TEXT NULL);
            CREATE TABLE tracker_hits (id INTEGER PRIMARY KEY, kind TEXT NOT NULL, received_at TEXT NOT NULL, game_id TEXT NOT NULL,
                app_bundle_id TEXT NOT NULL, ad_format TEXT NOT NULL, creatives TEXT NOT NULL);
            """;
        command.ExecuteNonQuery();
        for (var i = 0; i < events.Length; i++)
        {
            var record = AWSEventDto.From([.. events[i].Fields.Select(f => f.Value)]);
            var occurrence = events[..i].Count(e => e == events[i]);
            Insert(command, "game_events", "game_event_name, game_event_value", RecordKey.Of("event", JsonSerializer.Serialize(record), occurrence),
                record.AppVersion, record.BundleId, record.EventTime, record.GameEventName, record.GameEventValue,
                record.TrackerUserIDFA, record.TrackerUserIDFV, record.TrackerUserPlatform, record.Location);
        }
        foreach (var item in revenue)
        {
            var money = AWSRevenueEventDto.From([.. item.Fields.Select(f => f.Value)]);
            Insert(command, "revenue_events", "network_name, placement, revenue", RecordKey.Of("revenue", JsonSerializer.Serialize(money), 0),
                money.AppVersion, money.BundleId, money.EventTime, money.NetworkName, money.Placement, money.Revenue,
                money.TrackerUserIDFA, money.TrackerUserIDFV, money.TrackerUserPlatform, money.Location);
        }
    }

    /// <summary>
    /// Values must follow the column order: app version, bundle id, event time, the table's own
    /// columns, then the user and location columns. Events pass 9 values, $v0 to $v8, and revenue
    /// passes 10. Table and column names go into the SQL as text, so they must be constants from
    /// this class.
    /// </summary>
    private static void Insert(SqliteCommand command, string table, string ownColumns, byte[] key, params string[] values)
    {
        // The command is reused for each row, so the previous row's parameters must go before the
        // same names are added again.
        command.Parameters.Clear();
        command.CommandText = $"""
            INSERT INTO {table} (record_key, received_at, time_of_send, app_version, bundle_id, event_time, {ownColumns},
                tracker_user_idfa, tracker_user_idfv, tracker_user_platform, location)
            VALUES ($key, '2024-03-05T01:07:21.000Z', '2024-03-05 01:07:20', {string.Join(", ", values.Select((_, i) => "$v" + i))});
            """;
        command.Parameters.AddWithValue("$key", key);
        for (var i = 0; i < values.Length; i++) command.Parameters.AddWithValue("$v" + i, values[i]);
        command.ExecuteNonQuery();
    }
}
