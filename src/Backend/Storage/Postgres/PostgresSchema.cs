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

    /// <summary>The upgrade steps, in order: step i takes the schema from version i to i + 1.</summary>
    private static readonly string[] Steps =
    [
        """
        CREATE TABLE record_keys (
            record_key bytea PRIMARY KEY,
            received_day date NOT NULL);
        CREATE INDEX record_keys_by_day ON record_keys (received_day);
        CREATE TABLE game_events (
            id bigserial NOT NULL,
            received_day date NOT NULL,
            record_key bytea NOT NULL,
            received_at text NOT NULL,
            time_of_send text NOT NULL,
            app_version text NOT NULL,
            bundle_id text NOT NULL,
            event_time text NOT NULL,
            game_event_name text NOT NULL,
            game_event_value text NOT NULL,
            tracker_user_idfa text NOT NULL,
            tracker_user_idfv text NOT NULL,
            tracker_user_platform text NOT NULL,
            location text NOT NULL) PARTITION BY RANGE (received_day);
        CREATE INDEX game_events_by_id ON game_events (id);
        CREATE TABLE revenue_events (
            id bigserial NOT NULL,
            received_day date NOT NULL,
            record_key bytea NOT NULL,
            received_at text NOT NULL,
            time_of_send text NOT NULL,
            app_version text NOT NULL,
            bundle_id text NOT NULL,
            event_time text NOT NULL,
            network_name text NOT NULL,
            placement text NOT NULL,
            revenue double precision NULL,
            revenue_text text NULL,
            tracker_user_idfa text NOT NULL,
            tracker_user_idfv text NOT NULL,
            tracker_user_platform text NOT NULL,
            location text NOT NULL) PARTITION BY RANGE (received_day);
        CREATE INDEX revenue_events_by_id ON revenue_events (id);
        CREATE TABLE ad_requests (
            id bigserial PRIMARY KEY,
            received_at text NOT NULL,
            bundle_id text NOT NULL,
            language text NOT NULL,
            game_id text NULL);
        CREATE TABLE tracker_hits (
            id bigserial PRIMARY KEY,
            kind text NOT NULL,
            received_at text NOT NULL,
            game_id text NOT NULL,
            app_bundle_id text NOT NULL,
            ad_format text NOT NULL,
            creatives text NOT NULL);
        CREATE INDEX tracker_hits_by_kind ON tracker_hits (kind, id);
        CREATE TABLE platform_traffic (
            id bigserial PRIMARY KEY,
            received_at text NOT NULL,
            device text NOT NULL,
            app text NOT NULL,
            source text NOT NULL,
            name text NOT NULL,
            detail text NOT NULL,
            revenue double precision NULL,
            currency text NOT NULL,
            event_time text NOT NULL);
        CREATE TABLE rollups (
            name text NOT NULL,
            bucket text NOT NULL,
            key text NOT NULL,
            stripe smallint NOT NULL,
            count bigint NOT NULL,
            sum double precision NOT NULL,
            PRIMARY KEY (name, bucket, key, stripe));
        CREATE TABLE fault_switches (
            target text PRIMARY KEY,
            mode text NOT NULL,
            remaining integer NULL);
        CREATE TABLE shared_values (
            name text PRIMARY KEY,
            value text NOT NULL,
            digest text NOT NULL);
        """,
    ];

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
