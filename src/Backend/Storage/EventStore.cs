/*
 * Stores the game and revenue events of an upload in two SQLite tables and reads the latest ones
 * back. StoreAsync has RowsOf hash each whole record into a key and cut its texts for storage,
 * then queues one piece of work in which Insert adds the rows of both kinds. The unique record_key
 * with INSERT OR IGNORE makes a repeated upload harmless: rows already there are skipped and
 * counted as duplicates. Field order ties it together, since names, values, placeholders and
 * columns are matched by position only.
 */
using Backend.EventCollection;
using Backend.EventCollection.Wire;
using Microsoft.Data.Sqlite;

namespace Backend.Storage;

/// <summary>The received game events and revenue events.</summary>
public sealed class EventStore(BackendDatabase database)
{
    // one compiled statement per table, kept on the writer's connection and run once per row: binding a dozen
    // values costs the writer far less than unpacking the same values from JSON
    private const string InsertEvent = """
        INSERT OR IGNORE INTO game_events (record_key, received_at, time_of_send, app_version, bundle_id, event_time,
            game_event_name, game_event_value, tracker_user_idfa, tracker_user_idfv, tracker_user_platform, location)
        VALUES ($key, $received, $sent, $v0, $v1, $v2, $v3, $v4, $v5, $v6, $v7, $v8);
        """;

    /// <summary>
    /// A revenue event has network, placement and revenue where a game event has name and value,
    /// hence ten values, $v0 to $v9, instead of nine.
    /// </summary>
    private const string InsertRevenue = """
        INSERT OR IGNORE INTO revenue_events (record_key, received_at, time_of_send, app_version, bundle_id, event_time,
            network_name, placement, revenue, tracker_user_idfa, tracker_user_idfv, tracker_user_platform, location)
        VALUES ($key, $received, $sent, $v0, $v1, $v2, $v3, $v4, $v5, $v6, $v7, $v8, $v9);
        """;

    /// <summary>
    /// Insert fills these by index: 0 is the key, 1 and 2 the two times, and 3 onwards the record's
    /// values. Reordering them would put values in the wrong columns.
    /// </summary>
    private static readonly string[] EventParameters = ["$key", "$received", "$sent", "$v0", "$v1", "$v2", "$v3", "$v4", "$v5", "$v6", "$v7", "$v8"];
    private static readonly string[] RevenueParameters = [.. EventParameters, "$v9"];

    /// <summary>
    /// Stores every record of the upload in one transaction; records already stored are skipped.
    /// Keys and values are worked out before the write, so the one writer only inserts.
    /// </summary>
    public Task<UploadOutcome> StoreAsync(ParsedUpload upload, DateTimeOffset receivedAt)
    {
        var received = BackendDatabase.Stamp(receivedAt);
        // The values must stand in the order of AWSEventDto.Fields, which names them in the hash,
        // and of $v0 to $v8. A changed order or field changes the keys, and records stored earlier
        // would then be taken for new ones.
        var events = upload.Events is { } eventBundle
            ? RowsOf(eventBundle.GameEventList, upload.EventSequence, "event", AWSEventDto.Fields, r => [r.AppVersion, r.BundleId, r.EventTime, r.GameEventName, r.GameEventValue,
                r.TrackerUserIDFA, r.TrackerUserIDFV, r.TrackerUserPlatform, r.Location])
            : null;
        var revenue = upload.Revenue is { } revenueBundle
            ? RowsOf(revenueBundle.RevenueEventList, upload.RevenueSequence, "revenue", AWSRevenueEventDto.Fields, r => [r.AppVersion, r.BundleId, r.EventTime, r.NetworkName, r.Placement,
                r.Revenue, r.TrackerUserIDFA, r.TrackerUserIDFV, r.TrackerUserPlatform, r.Location])
            : null;
        // The time of send belongs to the bundle and is not among the hashed fields, so the same
        // record sent again later still gets the same key.
        var eventsSent = upload.Events is { } sentEvents ? StoredText.Bound(sentEvents.TimeOfSend) : "";
        var revenueSent = upload.Revenue is { } sentRevenue ? StoredText.Bound(sentRevenue.TimeOfSend) : "";
        // The work may be run a second time, so it reads only what was prepared above and counts
        // afresh in its own locals. Both tables are filled in the one transaction, so an upload is
        // never half stored.
        return database.WriteAsync((connection, transaction) =>
        {
            var storedEvents = events is null ? 0 : Insert(transaction, InsertEvent, EventParameters, received, eventsSent, events);
            var storedRevenue = revenue is null ? 0 : Insert(transaction, InsertRevenue, RevenueParameters, received, revenueSent, revenue);
            // Five events with three stored and two revenue records with both stored give 5 - 3 +
            // 2 - 2 = 2 duplicates. An absent bundle adds 0 on both sides.
            var duplicates = (events?.Keys.Length ?? 0) - storedEvents + (revenue?.Keys.Length ?? 0) - storedRevenue;
            return new UploadOutcome(storedEvents, storedRevenue, duplicates);
        });
    }

    /// <summary>The latest records, newest first, each text read at most <paramref name="maxChars"/> long.</summary>
    public IReadOnlyList<StoredGameEvent> LatestEvents(int count, int maxChars = int.MaxValue)
    {
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        // Newest means stored last: the order is by id, not by event_time, so old events that
        // arrive late come first. Cutting the texts in SQL keeps long values from being read whole
        // into strings.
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
            // Columns are read by position, so the SELECT list and these arguments must change
            // together.
            result.Add(new StoredGameEvent(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
                reader.GetString(4), reader.GetString(5), reader.GetString(6), reader.GetString(7), reader.GetString(8),
                reader.GetString(9), reader.GetString(10), reader.GetString(11)));
        }
        return result;
    }

    /// <summary>
    /// Works as LatestEvents does, with one column more; revenue is stored as text and comes back
    /// as text, with no number parsed.
    /// </summary>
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

    /// <summary>A bundle's rows: each record's key and its values as stored, in the bundle's order.</summary>
    private sealed record Rows(byte[][] Keys, string[][] Values);

    /// <summary>
    /// Gives keys and values in two arrays with the same index as the records. The names must
    /// match, one for one, what the values function returns.
    /// </summary>
    private static Rows RowsOf<T>(IReadOnlyList<T> records, UploadSequence? sequence, string kind, string[] names, Func<T, string[]> values)
    {
        var keys = new byte[records.Count][];
        var stored = new string[records.Count][];
        // without the tracker's numbering, equal records are told apart by how many equal ones came before them in
        // the bundle; fields are equal exactly when the canonical forms the keys hash are
        var seen = sequence is null ? new Dictionary<string[], int>(records.Count, FieldsComparer.Instance) : null;
        // Used for both kinds of record, so both must list a field of this name; without it the
        // index is -1 and the lookup of the time below throws.
        var timeAt = Array.IndexOf(names, nameof(AWSEventDto.EventTime));
        for (var i = 0; i < records.Count; i++)
        {
            var fields = values(records[i]);
            byte[] hash;
            if (sequence is not null)
            {
                // the content stays in the key, so a number given to two different records never drops one of them
                hash = CanonicalRecord.Key(kind, sequence.IdentityOf(i), names, fields);
            }
            else
            {
                // A new entry starts at 0, and the increment below writes through the reference
                // into the dictionary. Three equal records get 0, 1 and 2, so all three are
                // stored, and the same bundle sent again repeats those numbers and is skipped.
                // Nothing may be added to the dictionary while the reference is in use.
                ref var earlier = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(seen!, fields, out _);
                hash = CanonicalRecord.Key(kind, earlier++, names, fields);
            }
            keys[i] = RecordKey.Stored(fields[timeAt], hash);
            // the key above is of the whole record; only what is stored is cut
            stored[i] = Array.ConvertAll(fields, StoredText.Bound);
        }
        return new Rows(keys, stored);
    }

    /// <summary>
    /// Returns how many rows were really added, which is less than the number given when some keys
    /// were already stored.
    /// </summary>
    private static int Insert(SqliteTransaction transaction, string sql, string[] parameterNames, string received, string timeOfSend, Rows rows)
    {
        if (rows.Keys.Length == 0) return 0;
        var command = PreparedStatements.For(transaction, sql, parameterNames);
        var parameters = command.Parameters;
        // Set once for the whole bundle: the command is reused, so these two keep their values
        // while the key and fields change for each row.
        parameters[1].Value = received;
        parameters[2].Value = timeOfSend;
        var stored = 0;
        for (var i = 0; i < rows.Keys.Length; i++)
        {
            parameters[0].Value = rows.Keys[i];
            var values = rows.Values[i];
            // Nine event values fill indexes 3 to 11, ten revenue values 3 to 12. Every one is
            // overwritten for each row, so nothing carries over from the row before.
            for (var v = 0; v < values.Length; v++) parameters[3 + v].Value = values[v];
            // An inserted row counts 1, one ignored for its key counts 0.
            stored += command.ExecuteNonQuery();
        }
        return stored;
    }

    /// <summary>
    /// Arrays compare by reference by default, which would make every record look like the first of
    /// its kind; this compares the texts inside, in order.
    /// </summary>
    private sealed class FieldsComparer : IEqualityComparer<string[]>
    {
        public static readonly FieldsComparer Instance = new();

        public bool Equals(string[]? x, string[]? y) => x.AsSpan().SequenceEqual(y, StringComparer.Ordinal);

        /// <summary>
        /// Uses the same ordinal comparison as Equals, so equal arrays get equal hashes. HashCode
        /// is seeded per process, so the result serves only in memory and must not be stored.
        /// </summary>
        public int GetHashCode(string[] fields)
        {
            var hash = new HashCode();
            foreach (var field in fields) hash.Add(field, StringComparer.Ordinal);
            return hash.ToHashCode();
        }
    }
}
