/*
 * Measures how fast one connection writes the same generated events by two methods, and prints
 * rows per second for each run. RunAsync gives each run its own database, lets a server instance
 * create the tables, stops it, and then commits group after group. Rows makes the data for one
 * upload, and Unnest or Copy sends it inside the group's transaction. Both methods must fill the
 * same columns with the same values, or the figures no longer compare.
 */
using System.Diagnostics;
using System.Globalization;
using Npgsql;
using NpgsqlTypes;
using TestSupport;

namespace Backend.Bench;

/// <summary>
/// Two ways of writing an upload's rows into PostgreSQL, on the server's own tables, without HTTP: the rows as arrays
/// in one statement (unnest, what the server does), and binary COPY into a temporary staging table followed by one
/// INSERT ... SELECT. Both claim the keys with ON CONFLICT DO NOTHING and commit 16 uploads of 40 events a transaction,
/// as a busy group writer does.
/// </summary>
internal static class BulkCompare
{
    /// <summary>
    /// Uploads in one transaction; the default of 2000 uploads makes 125 commits.
    /// </summary>
    private const int PerGroup = 16;

    public static async Task<int> RunAsync(BenchOptions options, string dll, Func<PostgresCluster> cluster)
    {
        var uploads = options.Uploads;
        // Each method runs twice, in turn, so the gap between its own two figures shows how much
        // of a difference is noise.
        foreach (var method in new[] { "unnest", "copy", "unnest", "copy" })
        {
            // a fresh database each time, its tables made by the server itself
            using var deployment = new Deployment(new Topology("postgres", 1), dll, cluster);
            // Starting the deployment made the tables; the instance is stopped so that it takes no
            // processor time or connections during the timing. The database stays until the
            // deployment is disposed, which happens after the connection declared below it is
            // closed.
            deployment.Stop(0);
            await using var connection = new NpgsqlConnection(deployment.ConnectionString);
            await connection.OpenAsync();
            // Every row is written with received_day 2024-03-05, and PostgreSQL rejects a row that
            // no partition accepts. The upper bound is exclusive, so this partition covers just
            // that day.
            await Execute(connection, null, "CREATE TABLE IF NOT EXISTS game_events_20240305 PARTITION OF game_events FOR VALUES FROM ('2024-03-05') TO ('2024-03-06');");
            // Counts on across groups, so no upload number repeats within a run and the keys are
            // new ones. It restarts at 0 for each run, which gives all the runs the same rows.
            var serial = 0;
            var watch = Stopwatch.StartNew();
            for (var done = 0; done < uploads; done += PerGroup)
            {
                await using var transaction = await connection.BeginTransactionAsync();
                for (var u = 0; u < PerGroup; u++)
                {
                    // The rows are built inside the timing, at the same cost for both methods.
                    var rows = Rows(serial++);
                    if (method == "unnest") await Unnest(connection, transaction, rows);
                    else await Copy(connection, transaction, rows);
                }
                await transaction.CommitAsync();
            }
            var seconds = watch.Elapsed.TotalSeconds;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{method,-7} {uploads} uploads of {IngestLoad.EventsPerUpload} events in {seconds:F2} s: {uploads * IngestLoad.EventsPerUpload / seconds:F0} rows/s"));
        }
        return 0;
    }

    /// <summary>
    /// The key is the first 21 bytes of a hash over upload * 1000 + row, so upload 3, row 7 hashes
    /// 3007. The numbers stay distinct while an upload has fewer than 1000 rows. The nine values
    /// stand in the order of the columns a to i in both SQL texts.
    /// </summary>
    private static (byte[] Key, string[] Values)[] Rows(int upload) =>
        Enumerable.Range(0, IngestLoad.EventsPerUpload).Select(r =>
        {
            var key = System.Security.Cryptography.SHA256.HashData(BitConverter.GetBytes(upload * 1000L + r))[..21];
            return (key, new[] { "1.0.3", "com.bench.sugar", "2024-03-05 01:07:09", "level_start", $"{upload}-{r}", "device", "AndroidNoIDFV", "Android", "DE" });
        }).ToArray();

    /// <summary>
    /// Sends one array per column, which unnest turns back into rows. Only keys that were really
    /// inserted come back in fresh, so the join drops rows whose key was already stored. The keys
    /// within one call must differ, since two equal ones would both join the same fresh key.
    /// </summary>
    private static async Task Unnest(NpgsqlConnection connection, NpgsqlTransaction transaction, (byte[] Key, string[] Values)[] rows)
    {
        await using var command = new NpgsqlCommand("""
            WITH incoming AS (SELECT * FROM unnest($1::bytea[], $2::text[], $3::text[], $4::text[], $5::text[], $6::text[], $7::text[], $8::text[], $9::text[], $10::text[])
                AS t(record_key, a, b, c, d, e, f, g, h, i)),
            fresh AS (INSERT INTO record_keys (record_key, received_day) SELECT record_key, '2024-03-05' FROM incoming ORDER BY record_key ON CONFLICT DO NOTHING RETURNING record_key)
            INSERT INTO game_events (received_day, record_key, received_at, time_of_send, app_version, bundle_id, event_time, game_event_name, game_event_value,
                tracker_user_idfa, tracker_user_idfv, tracker_user_platform, location)
            SELECT '2024-03-05', i.record_key, 'r', 's', i.a, i.b, i.c, i.d, i.e, i.f, i.g, i.h, i.i FROM incoming i JOIN fresh USING (record_key);
            """, connection, transaction);
        command.Parameters.Add(new NpgsqlParameter<byte[][]> { TypedValue = rows.Select(r => r.Key).ToArray() });
        // Parameters are matched by position: the keys are $1, and value v becomes $(v + 2), up to
        // $10 for v = 8.
        for (var v = 0; v < 9; v++) command.Parameters.Add(new NpgsqlParameter<string[]> { TypedValue = rows.Select(r => r.Values[v]).ToArray() });
        await command.ExecuteNonQueryAsync();
    }

    private static async Task Copy(NpgsqlConnection connection, NpgsqlTransaction transaction, (byte[] Key, string[] Values)[] rows)
    {
        // A temporary table lasts as long as the session, so the first call creates it and later
        // calls find it there.
        await Execute(connection, transaction, """
            CREATE TEMPORARY TABLE IF NOT EXISTS staging (record_key bytea, a text, b text, c text, d text, e text, f text, g text, h text, i text) ON COMMIT DELETE ROWS;
            """);
        // The block ends the import before the next command, because the connection can run
        // nothing else while a COPY is open.
        await using (var writer = await connection.BeginBinaryImportAsync("COPY staging FROM STDIN (FORMAT BINARY)"))
        {
            foreach (var (key, values) in rows)
            {
                await writer.StartRowAsync();
                // Binary COPY converts nothing, so the types and their order must match the
                // staging columns exactly.
                await writer.WriteAsync(key, NpgsqlDbType.Bytea);
                foreach (var value in values) await writer.WriteAsync(value, NpgsqlDbType.Text);
            }
            // Disposing the writer without this call cancels the import and leaves staging without
            // the rows.
            await writer.CompleteAsync();
        }
        // The table empties itself only at commit, but a transaction holds 16 uploads, hence the
        // DELETE. Without it the last upload of a group would read the rows of all 16 again to
        // insert only its own.
        await Execute(connection, transaction, """
            WITH fresh AS (INSERT INTO record_keys (record_key, received_day) SELECT record_key, '2024-03-05' FROM staging ORDER BY record_key ON CONFLICT DO NOTHING RETURNING record_key)
            INSERT INTO game_events (received_day, record_key, received_at, time_of_send, app_version, bundle_id, event_time, game_event_name, game_event_value,
                tracker_user_idfa, tracker_user_idfv, tracker_user_platform, location)
            SELECT '2024-03-05', s.record_key, 'r', 's', s.a, s.b, s.c, s.d, s.e, s.f, s.g, s.h, s.i FROM staging s JOIN fresh USING (record_key);
            DELETE FROM staging;
            """);
    }

    private static async Task Execute(NpgsqlConnection connection, NpgsqlTransaction? transaction, string sql)
    {
        await using var command = new NpgsqlCommand(sql, connection, transaction);
        await command.ExecuteNonQueryAsync();
    }
}
