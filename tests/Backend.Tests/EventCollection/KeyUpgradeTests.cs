/*
 * Checks that a database file with older record keys still recognises resent records once the
 * current code has opened it. The test first builds such a file by hand, then opens it through
 * BackendDatabase and stores an upload that repeats its records and adds one. The order matters:
 * the old rows and version number must be in place before that open. The outcome, row counts and
 * key length show whether old and new keys agree.
 */
using System.Text.Json;
using Backend.EventCollection;
using Backend.EventCollection.Wire;
using Backend.Storage;
using Backend.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Backend.Tests.EventCollection;

public sealed class KeyUpgradeTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "key-upgrade-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task A_file_with_the_earlier_keys_still_turns_away_records_resent_after_the_upgrade()
    {
        var tap = TrackerRecord.Event("button_tap");
        // The same tap appears twice, so the two rows can be told apart just by their occurrence
        // number.
        TrackerRecord[] events = [TrackerRecord.Event("level_start", "1"), tap, tap];
        var revenue = TrackerRecord.Revenue("N");
        WriteEarlierFile(events, revenue);

        using var database = new BackendDatabase(folder);
        // The time of send differs from the 01:07:20 stored with the old rows, so a resend must be
        // recognised without it.
        var resend = TrackerBody.Build([.. events, TrackerRecord.Event("level_complete", "1")], [revenue], timeOfSend: "2024-03-05 01:09:00");
        var outcome = await new EventStore(database).StoreAsync(UploadParser.Parse(System.Text.Encoding.UTF8.GetBytes(resend)).Upload!, DateTimeOffset.UnixEpoch);

        // Five records are sent. Only level_complete is new; level_start, both taps and the
        // revenue record make up the 4 duplicates.
        Assert.Equal(new UploadOutcome(1, 0, 4), outcome);
        Assert.Equal((4L, 1L), (database.Counts().Events, database.Counts().Revenue));
        using var connection = database.Open();
        using var lengths = connection.CreateCommand();
        // For a blob, SQLite's length counts bytes, so this reads the size of the stored keys
        // after the upgrade.
        lengths.CommandText = "SELECT DISTINCT length(record_key) FROM game_events UNION SELECT DISTINCT length(record_key) FROM revenue_events;";
        Assert.Equal((long)RecordKey.Length, lengths.ExecuteScalar());
    }

    /// <summary>The file as the service wrote it before its keys led with the event time: each key the bare hash of its record.</summary>
    private void WriteEarlierFile(TrackerRecord[] events, TrackerRecord revenue)
    {
        // Opening and disposing the database creates the file and its tables, which are then
        // filled through a plain connection. That connection is not pooled, so disposing it really
        // closes the file.
        new BackendDatabase(folder).Dispose();
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(folder, BackendDatabase.FileName),
            Pooling = false,
        }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        for (var i = 0; i < events.Length; i++)
        {
            var record = AWSEventDto.From([.. events[i].Fields.Select(f => f.Value)]);
            // Counts equal records earlier in the list: the tap at index 1 gets occurrence 0 and
            // the one at index 2 gets 1.
            var occurrence = events[..i].Count(e => e == events[i]);
            Insert(command, "game_events", "game_event_name, game_event_value", RecordKey.Of("event", JsonSerializer.Serialize(record), occurrence),
                record.AppVersion, record.BundleId, record.EventTime, record.GameEventName, record.GameEventValue,
                record.TrackerUserIDFA, record.TrackerUserIDFV, record.TrackerUserPlatform, record.Location);
        }
        var money = AWSRevenueEventDto.From([.. revenue.Fields.Select(f => f.Value)]);
        Insert(command, "revenue_events", "network_name, placement, revenue", RecordKey.Of("revenue", JsonSerializer.Serialize(money), 0),
            money.AppVersion, money.BundleId, money.EventTime, money.NetworkName, money.Placement, money.Revenue,
            money.TrackerUserIDFA, money.TrackerUserIDFV, money.TrackerUserPlatform, money.Location);
        command.Parameters.Clear();
        // Done last, so that the finished file carries version 0 when the test opens it again.
        command.CommandText = "PRAGMA user_version = 0;";
        command.ExecuteNonQuery();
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
