/*
 * Reads the newest stored rows of a table back into records, and counts traffic records, on a
 * connection the caller has already opened. The Latest methods each hand a table name, its column
 * array and the matching Read method to the shared query, which selects id and then those columns.
 * The Read methods fetch by position, so the array, the select list and the reader must agree: id
 * is ordinal 0 and the column at index i is ordinal i + 1. Each query method that takes a
 * connection from outside disposes it, also when the query throws.
 */
using System.Data.Common;

namespace Backend.Storage;

/// <summary>
/// How a stored row reads back into its record, the same for every provider: <c>id</c> and these columns in this order.
/// </summary>
public static class StoredRows
{
    /// <summary>
    /// The order is what ReadGameEvent counts on: "received_at" at index 0 is read as ordinal 1,
    /// "location" at index 10 as ordinal 11. Moving a column here means moving it there too.
    /// </summary>
    public static readonly string[] GameEvent =
    [
        "received_at", "time_of_send", "app_version", "bundle_id", "event_time", "game_event_name", "game_event_value", "tracker_user_idfa",
        "tracker_user_idfv", "tracker_user_platform", "location",
    ];

    /// <summary>Revenue's columns; "revenue" is a number and never cut.</summary>
    public static readonly string[] RevenueEvent =
    [
        "received_at", "time_of_send", "app_version", "bundle_id", "event_time", "network_name", "placement", "revenue", "tracker_user_idfa",
        "tracker_user_idfv", "tracker_user_platform", "location",
    ];

    public static readonly string[] TrackerHit = ["kind", "received_at", "game_id", "app_bundle_id", "ad_format", "creatives"];

    public static readonly string[] AdRequest = ["received_at", "bundle_id", "language", "game_id"];

    public static readonly string[] Traffic = ["received_at", "device", "app", "source", "name", "detail", "revenue", "currency", "event_time"];

    public static List<StoredGameEvent> LatestEvents(DbConnection connection, int count, int maxChars)
    {
        // The rows are already in a list when the connection is disposed, so the result outlives
        // it.
        using (connection) return Latest(connection, "game_events", GameEvent, ReadGameEvent, count, maxChars);
    }

    public static List<StoredRevenueEvent> LatestRevenue(DbConnection connection, int count, int maxChars)
    {
        using (connection) return Latest(connection, "revenue_events", RevenueEvent, ReadRevenueEvent, count, maxChars);
    }

    public static List<StoredTrackerHit> LatestHits(DbConnection connection, string kind, int count, int maxChars)
    {
        // The kind, time and game id come back whole whatever maxChars is; only the bundle id,
        // format and creatives are cut.
        using (connection) return Latest(connection, "tracker_hits", TrackerHit, ReadTrackerHit, count, maxChars, ["kind", "received_at", "game_id"], kind);
    }

    public static List<StoredAdRequest> LatestRequests(DbConnection connection, int count, int maxChars)
    {
        using (connection) return Latest(connection, "ad_requests", AdRequest, ReadAdRequest, count, maxChars, ["received_at", "game_id"]);
    }

    public static List<StoredTraffic> LatestTraffic(DbConnection connection, int count)
    {
        // Naming all the columns as whole leaves no substr in the query, so texts come back at
        // their stored length.
        using (connection) return Latest(connection, "platform_traffic", Traffic, ReadTraffic, count, whole: Traffic);
    }

    /// <summary>Stored traffic records per source, every known source listed.</summary>
    public static TrafficCount[] TrafficCounts(DbConnection connection)
    {
        using (connection)
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT source, COUNT(*) FROM platform_traffic GROUP BY source";
            using var reader = command.ExecuteReader();
            var counts = new Dictionary<string, long>(StringComparer.Ordinal);
            while (reader.Read()) counts[reader.GetString(0)] = reader.GetInt64(1);
            // The answer follows the order of Sources: one without rows gets 0, and a stored
            // source not listed there is left out.
            return TrafficCount.Sources.Select(s => new TrafficCount(s, counts.GetValueOrDefault(s))).ToArray();
        }
    }

    public static long TrafficTotal(DbConnection connection)
    {
        using (connection)
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT COUNT(*) FROM platform_traffic";
            // The scalar arrives as a boxed object, so it is converted rather than cast to one
            // integer type.
            return Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// The latest rows of the table, newest first, each text cut to <paramref name="maxChars"/> but "revenue" (a number) and
    /// the columns named <paramref name="whole"/>; with <paramref name="kind"/>, only the rows of that kind. The SQL is
    /// the same on every provider.
    /// </summary>
    private static List<T> Latest<T>(DbConnection connection, string table, string[] columns, Func<DbDataReader, T> read, int count,
        int maxChars = int.MaxValue, string[]? whole = null, string? kind = null)
    {
        var selected = string.Join(", ", columns.Select(c => c == "revenue" || (whole ?? []).Contains(c) ? c : $"substr({c}, 1, @chars)"));
        using var command = connection.CreateCommand();
        // Table and column names cannot be parameters, so they are written into the text and come
        // only from this class; the caller's values are bound. Newest means highest id, not latest
        // received_at.
        command.CommandText = $"SELECT id, {selected} FROM {table}{(kind is null ? "" : " WHERE kind = @kind")} ORDER BY id DESC LIMIT @count";
        Add(command, "@count", count);
        Add(command, "@chars", maxChars);
        if (kind is not null) Add(command, "@kind", kind);
        using var reader = command.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read()) rows.Add(read(reader));
        return rows;
    }

    private static void Add(DbCommand command, string name, object value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value;
        command.Parameters.Add(parameter);
    }

    public static StoredGameEvent ReadGameEvent(DbDataReader r) => new(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3),
        r.GetString(4), r.GetString(5), r.GetString(6), r.GetString(7), r.GetString(8), r.GetString(9), r.GetString(10), r.GetString(11));

    /// <summary>
    /// Revenue is index 7 of its array, hence ordinal 8, and is checked for null first because
    /// GetDouble cannot return one.
    /// </summary>
    public static StoredRevenueEvent ReadRevenueEvent(DbDataReader r) => new(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3),
        r.GetString(4), r.GetString(5), r.GetString(6), r.GetString(7), r.IsDBNull(8) ? null : r.GetDouble(8), r.GetString(9), r.GetString(10),
        r.GetString(11), r.GetString(12));

    public static StoredTrackerHit ReadTrackerHit(DbDataReader r) => new(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3),
        r.GetString(4), r.GetString(5), r.GetString(6));

    /// <summary>
    /// A null game id is kept as null, since it means the request got no game.
    /// </summary>
    public static StoredAdRequest ReadAdRequest(DbDataReader r) => new(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3),
        r.IsDBNull(4) ? null : r.GetString(4));

    public static StoredTraffic ReadTraffic(DbDataReader r) => new(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4),
        r.GetString(5), r.GetString(6), r.IsDBNull(7) ? null : r.GetDouble(7), r.GetString(8), r.GetString(9));
}
