using Backend.Storage.Writing;
using Npgsql;

namespace Backend.Storage.Postgres;

/// <summary>
/// The database's tables, created and upgraded by the service at start. The version is a number in schema_version;
/// each step runs in one transaction under an advisory lock, so instances that start together upgrade it once.
/// </summary>
internal static class PostgresSchema
{
    /// <summary>Any number the advisory lock of the schema takes; the same in every instance.</summary>
    private const long UpgradeLock = 0x5567_6172_4361_7276;

    /// <summary>The tables of version 1. A record table has the columns of its records' mapping after the ones the store adds.</summary>
    private static readonly Table[] FirstTables =
    [
        new("record_keys", ["record_key bytea PRIMARY KEY", "received_day date NOT NULL"], Indexes: [("record_keys_by_day", "received_day")]),
        Partitioned("game_events", Columns(RecordColumns.GameEvents)),
        Partitioned("revenue_events", Columns(RecordColumns.RevenueEvents)),
        Capped("ad_requests", Columns(RecordColumns.AdRequests)),
        Capped("tracker_hits", Columns(RecordColumns.TrackerHits)) with { Indexes = [("tracker_hits_by_kind", "kind, id")] },
        Capped("platform_traffic", ["device text NOT NULL", "app text NOT NULL", .. Columns(RecordColumns.Traffic)]),
        new("rollups", ["name text NOT NULL", "bucket text NOT NULL", "key text NOT NULL", "stripe smallint NOT NULL", "count bigint NOT NULL",
            "sum double precision NOT NULL", "PRIMARY KEY (name, bucket, key, stripe)"]),
        new("fault_switches", ["target text PRIMARY KEY", "mode text NOT NULL", "remaining integer NULL"]),
        new("shared_values", ["name text PRIMARY KEY", "value text NOT NULL", "digest text NOT NULL"]),
    ];

    /// <summary>The upgrade steps, in order: step i takes the schema from version i to i + 1.</summary>
    private static readonly string[] Steps = [Create(FirstTables)];

    /// <param name="Tail">What follows the column list ("PARTITION BY ...").</param>
    private sealed record Table(string Name, string[] Columns, string Tail = "", (string Name, string Columns)[]? Indexes = null);

    /// <summary>Records by the day they were received, a partition a day; the store's own columns first.</summary>
    private static Table Partitioned(string name, IEnumerable<string> columns) => new(name,
        ["id bigserial NOT NULL", "received_day date NOT NULL", "record_key bytea NOT NULL", "received_at text NOT NULL", "time_of_send text NOT NULL", .. columns],
        " PARTITION BY RANGE (received_day)", [(name + "_by_id", "id")]);

    /// <summary>Rows kept to a fixed number, the oldest dropped by id.</summary>
    private static Table Capped(string name, IEnumerable<string> columns) => new(name, ["id bigserial PRIMARY KEY", "received_at text NOT NULL", .. columns]);

    private static IEnumerable<string> Columns<T>(IEnumerable<RecordColumn<T>> columns) => columns.Select(c =>
        $"{c.Name} {(c.Type == BatchType.Real ? "double precision" : "text")} {(c.Nullable ? "NULL" : "NOT NULL")}");

    private static string Create(IEnumerable<Table> tables) => string.Join("\n", tables.Select(t =>
        $"CREATE TABLE {t.Name} ({string.Join(", ", t.Columns)}){t.Tail};"
        + string.Concat((t.Indexes ?? []).Select(i => $" CREATE INDEX {i.Name} ON {t.Name} ({i.Columns});"))));

    public static int Version => Steps.Length;

    public static void CreateOrUpgrade(NpgsqlDataSource source)
    {
        using var connection = source.OpenConnection();
        using var transaction = connection.BeginTransaction();
        Execute(connection, transaction, $"SELECT pg_advisory_xact_lock({UpgradeLock});");
        Execute(connection, transaction, "CREATE TABLE IF NOT EXISTS schema_version (version integer NOT NULL);");
        using (var read = new NpgsqlCommand("SELECT max(version) FROM schema_version;", connection, transaction))
        {
            var version = read.ExecuteScalar() is int v ? v : 0;
            if (version > Steps.Length)
            {
                throw new StoreUnavailableException(
                    $"The database's schema is version {version}, newer than this service's {Steps.Length}: run a newer service.");
            }
            for (var step = version; step < Steps.Length; step++) Execute(connection, transaction, Steps[step]);
            if (version < Steps.Length)
            {
                Execute(connection, transaction, $"DELETE FROM schema_version; INSERT INTO schema_version VALUES ({Steps.Length});");
            }
        }
        transaction.Commit();
    }

    private static void Execute(NpgsqlConnection connection, NpgsqlTransaction transaction, string sql)
    {
        using var command = new NpgsqlCommand(sql, connection, transaction);
        command.ExecuteNonQuery();
    }
}
