/*
 * Fills a PostgreSQL database from the SQLite file of a seeded data folder, so that both can be
 * queried over equal rows. Run first lets the server's own classes create the tables and day
 * partitions, then empties the tables and streams each one across on a single connection. The
 * column lists are read from PostgreSQL and drive both the SELECT and the COPY, so the two sides
 * stay in step by position. Sequences and planner statistics come last, because both depend on the
 * rows being in place.
 */
using System.Globalization;
using Backend.Storage.Postgres;
using Microsoft.Data.Sqlite;
using Npgsql;
using NpgsqlTypes;

namespace TestSupport.Seeding;

/// <summary>
/// Puts a seeded SQLite store into an empty PostgreSQL database as the server would keep it there: the server makes
/// the schema and the day partitions, then every row (records, record keys, counters and the dashboard's rollups) goes
/// in by binary COPY with its id, so both stores hold the same data and answer the dashboard alike.
/// </summary>
public static class PostgresCopy
{
    /// <summary>Tables taken as they are, column by column; the events get their received day, the counters a stripe.</summary>
    private static readonly string[] RecordTables = ["game_events", "revenue_events", "ad_requests", "tracker_hits", "platform_traffic"];

    /// <summary>
    /// Blocks until the copy is done. Whatever the target tables held before is lost, and there is
    /// no transaction around the whole, so a failure part way leaves the tables copied so far
    /// filled.
    /// </summary>
    public static void Run(string dataFolder, string connectionString, Action<string> log)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Read-only mode makes a missing backend.db an error instead of creating an empty one, and
        // without pooling the file is closed on return.
        using var sqlite = new SqliteConnection($"Data Source={Path.Combine(dataFolder, "backend.db")};Mode=ReadOnly;Pooling=False");
        sqlite.Open();
        using (var store = new PostgresStore(connectionString, writers: 1, groupCommit: true))
        {
            // PostgreSQL rejects a row that no partition accepts, so the days must exist before
            // the first COPY. Each day is passed as its midnight in UTC.
            foreach (var day in Days(sqlite)) store.EnsurePartitionsAsync(new DateTimeOffset(day.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero)).GetAwaiter().GetResult();
            // the rollup tables as the server makes them; their rows come from the SQLite store below
            _ = new Backend.Dashboard.Rollups.Rollups(store);
        }

        using var postgres = new NpgsqlConnection(connectionString);
        postgres.Open();
        var rollupTables = Backend.Dashboard.Rollups.RollupSchema.Tables;
        // Clears rows left by an earlier run or by the setup above, which could otherwise clash
        // with the copied ids.
        Execute(postgres, $"TRUNCATE {string.Join(", ", rollupTables)}, rollups, record_keys, {string.Join(", ", RecordTables)}");
        long rows = 0;
        foreach (var table in RecordTables.Concat(rollupTables).Append("rollups")) rows += Copy(sqlite, postgres, table);
        rows += CopyKeys(sqlite, postgres);
        // COPY brings its own ids and does not advance the sequence, so a later insert would reuse
        // id 1. The false makes the value given the next one handed out: after a highest id of 41
        // it is 42, and for an empty table 0 + 1 = 1.
        foreach (var table in RecordTables) Execute(postgres, $"SELECT setval(pg_get_serial_sequence('{table}', 'id'), COALESCE((SELECT max(id) FROM {table}), 0) + 1, false)");
        log($"{rows:N0} rows copied into PostgreSQL in {clock.Elapsed.TotalSeconds:F1} s");
        // a server's autovacuum would get there by itself; a bench should not time the plans of a table it has not seen
        clock.Restart();
        Execute(postgres, "VACUUM (ANALYZE)");
        log($"vacuumed and analysed in {clock.Elapsed.TotalSeconds:F1} s");
    }

    /// <summary>
    /// Every calendar day from the earliest to the latest received event, gaps included: events on
    /// the 1st and the 3rd give three days. Only the two event tables are asked, and if both are
    /// empty the aggregates are NULL and the list is empty.
    /// </summary>
    private static List<DateOnly> Days(SqliteConnection sqlite)
    {
        using var command = sqlite.CreateCommand();
        command.CommandText = "SELECT MIN(d), MAX(d) FROM (SELECT MIN(received_at) AS d FROM game_events UNION ALL SELECT MAX(received_at) FROM game_events UNION ALL SELECT MIN(received_at) FROM revenue_events UNION ALL SELECT MAX(received_at) FROM revenue_events)";
        using var reader = command.ExecuteReader();
        if (!reader.Read() || reader.IsDBNull(0)) return [];
        var first = DateOnly.ParseExact(reader.GetString(0)[..10], "yyyy-MM-dd", CultureInfo.InvariantCulture);
        var last = DateOnly.ParseExact(reader.GetString(1)[..10], "yyyy-MM-dd", CultureInfo.InvariantCulture);
        var days = new List<DateOnly>();
        for (var day = first; day <= last; day = day.AddDays(1)) days.Add(day);
        return days;
    }

    private static long Copy(SqliteConnection sqlite, NpgsqlConnection postgres, string table)
    {
        var columns = Columns(postgres, table);
        // The SQLite side has neither column: the day is the first ten characters of received_at,
        // and all counters go into stripe 0.
        var source = columns.Select(c => c.Name switch
        {
            "received_day" => "substr(received_at, 1, 10)",
            "stripe" => "0",
            var name => name,
        });
        using var read = sqlite.CreateCommand();
        // the names are the server's own tables and columns, never outside input
        read.CommandText = $"SELECT {string.Join(", ", source)} FROM {table}";
        using var reader = read.ExecuteReader();
        // Rows count only once Complete is called; if a row throws before that, disposing the
        // importer cancels the COPY and this table stays empty.
        using var import = postgres.BeginBinaryImport($"COPY {table} ({string.Join(", ", columns.Select(c => c.Name))}) FROM STDIN (FORMAT BINARY)");
        long rows = 0;
        while (reader.Read())
        {
            import.StartRow();
            for (var i = 0; i < columns.Count; i++) Write(import, reader, i, columns[i].Type);
            rows++;
        }
        import.Complete();
        return rows;
    }

    /// <summary>
    /// The keys are gathered from the events themselves, with the day each was received. UNION ALL
    /// removes no duplicates, so one row is sent per event.
    /// </summary>
    private static long CopyKeys(SqliteConnection sqlite, NpgsqlConnection postgres)
    {
        using var read = sqlite.CreateCommand();
        read.CommandText = "SELECT record_key, substr(received_at, 1, 10) FROM game_events UNION ALL SELECT record_key, substr(received_at, 1, 10) FROM revenue_events";
        using var reader = read.ExecuteReader();
        using var import = postgres.BeginBinaryImport("COPY record_keys (record_key, received_day) FROM STDIN (FORMAT BINARY)");
        long rows = 0;
        while (reader.Read())
        {
            import.StartRow();
            Write(import, reader, 0, "bytea");
            Write(import, reader, 1, "date");
            rows++;
        }
        import.Complete();
        return rows;
    }

    /// <summary>
    /// Binary COPY converts nothing, so each value is sent as exactly the type its column has. The
    /// type names are those information_schema reports, and one not listed here stops the copy.
    /// </summary>
    private static void Write(NpgsqlBinaryImporter import, SqliteDataReader reader, int i, string type)
    {
        // NULL is handled first because the typed getters throw on it.
        if (reader.IsDBNull(i))
        {
            import.WriteNull();
            return;
        }
        switch (type)
        {
            case "bigint": import.Write(reader.GetInt64(i), NpgsqlDbType.Bigint); break;
            case "integer": import.Write(reader.GetInt32(i), NpgsqlDbType.Integer); break;
            case "smallint": import.Write(reader.GetInt16(i), NpgsqlDbType.Smallint); break;
            case "double precision": import.Write(reader.GetDouble(i), NpgsqlDbType.Double); break;
            case "bytea": import.Write((byte[])reader.GetValue(i), NpgsqlDbType.Bytea); break;
            case "date": import.Write(DateOnly.ParseExact(reader.GetString(i), "yyyy-MM-dd", CultureInfo.InvariantCulture), NpgsqlDbType.Date); break;
            case "text": import.Write(reader.GetString(i), NpgsqlDbType.Text); break;
            default: throw new InvalidOperationException($"A column of type {type} cannot be copied.");
        }
    }

    /// <summary>
    /// The order fixed here is the order of both the SELECT and the COPY. The name must match as
    /// PostgreSQL stores it, and a table not in the current schema gives an empty list.
    /// </summary>
    private static List<(string Name, string Type)> Columns(NpgsqlConnection postgres, string table)
    {
        using var command = new NpgsqlCommand(
            "SELECT column_name, data_type FROM information_schema.columns WHERE table_schema = current_schema() AND table_name = $1 ORDER BY ordinal_position", postgres);
        command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = table });
        using var reader = command.ExecuteReader();
        var columns = new List<(string, string)>();
        while (reader.Read()) columns.Add((reader.GetString(0), reader.GetString(1)));
        return columns;
    }

    private static void Execute(NpgsqlConnection postgres, string sql)
    {
        // Ten minutes instead of the default 30 seconds, since vacuuming a large store can take
        // longer than that.
        using var command = new NpgsqlCommand(sql, postgres) { CommandTimeout = 600 };
        command.ExecuteNonQuery();
    }
}
