/*
 * Turns a Simulation into rows of a SQLite store in two stages, each on its own connection. First
 * it plays the planned sessions in start order, holds their records in a queue sorted by received
 * time, and lets the nested Writer insert them in large transactions. Then it prepares the rollup
 * tables and store counters and constructs Rollups to fill them. The second stage reads what the
 * first wrote, so the last Commit must come before it.
 */
using Backend.Dashboard.Rollups;
using Backend.EventCollection.Wire;
using Backend.Storage;
using Backend.Storage.Sqlite;
using Microsoft.Data.Sqlite;

namespace TestSupport.Seeding;

/// <summary>
/// Writes a made data set straight into a data folder's store, in the order the server would have received it, with
/// the record keys the server gives; then works the dashboard's rollups out from it as the server does for a store
/// that has none.
/// </summary>
public static class Seeder
{
    /// <summary>
    /// Rows per transaction: 450,000 rows commit at 200,000 and 400,000, and the closing Commit in
    /// Seeder.Run takes the last 50,000.
    /// </summary>
    private const int CommitEvery = 200_000;

    /// <summary>
    /// The counts returned are records handed to the writer, so an event or revenue record that
    /// INSERT OR IGNORE skips is still counted.
    /// </summary>
    public static SeedCounts Run(SeedOptions options, Action<string> log)
    {
        var simulation = new Simulation(options);
        var sessions = simulation.Sessions();
        log($"{sessions.Count:N0} sessions planned");
        // the outside SDKs' traffic is kept to a fixed number of rows, so only the latest sessions send it
        var trafficFrom = TrafficStart(sessions, options);

        using var database = new SqliteStore(options.DataFolder);
        long events = 0, revenue = 0, requests = 0, hits = 0, traffic = 0;
        using (var connection = database.Open())
        {
            using (var fast = connection.CreateCommand())
            {
                // Must run before the Writer is made: its constructor opens a transaction, and
                // SQLite refuses to change this setting inside one.
                fast.CommandText = "PRAGMA synchronous = OFF;";
                fast.ExecuteNonQuery();
            }
            var writer = new Writer(connection);
            // Needed because Play makes records out of received order: uploads lag behind, and an
            // offline session's come hours later, after records of sessions that started later.
            var waiting = new PriorityQueue<SeedRecord, DateTimeOffset>();
            void Write(SeedRecord r)
            {
                switch (r.Kind)
                {
                    case SeedKind.Event: writer.Event(r); events++; break;
                    case SeedKind.Revenue: writer.Revenue(r); revenue++; break;
                    case SeedKind.AdRequest: writer.AdRequest(r); requests++; break;
                    case SeedKind.TrackerHit: writer.TrackerHit(r); hits++; break;
                    case SeedKind.Traffic: writer.Traffic(r); traffic++; break;
                }
            }
            foreach (var session in sessions)
            {
                // nothing made later is received before this session starts
                while (waiting.TryPeek(out var next, out var at) && at <= session.Start) Write(waiting.Dequeue());
                // Sessions must be played in start order, since Play moves the device's level,
                // play count and version on for its next session.
                foreach (var record in simulation.Play(session, session.Start >= trafficFrom)) waiting.Enqueue(record, record.ReceivedAt);
            }
            while (waiting.TryDequeue(out var rest, out _)) Write(rest);
            // Without this the rows since the last full batch would be rolled back when the
            // connection closes.
            writer.Commit();
            log($"records written: {events:N0} events, {revenue:N0} revenue");
        }

        var clock = System.Diagnostics.Stopwatch.StartNew();
        using (var connection = database.Open())
        {
            // Comes before the delete below, which fails if dash_meta does not exist.
            foreach (var statement in RollupSchema.Statements)
            {
                using var command = connection.CreateCommand();
                command.CommandText = statement;
                command.ExecuteNonQuery();
            }
            using var forget = connection.CreateCommand();
            // Removes the mark of finished rollups, so that a folder seeded before is also treated
            // as having none. With no such row it does nothing.
            forget.CommandText = "DELETE FROM dash_meta WHERE name = 'rollups'";
            forget.ExecuteNonQuery();
            // the store's own counters, as it works them out from the rows when it upgrades a file
            using var counters = connection.CreateCommand();
            counters.CommandText = SqliteStore.RecountStoreCounters;
            counters.ExecuteNonQuery();
        }
        // Constructed only for its effect, and the object is dropped. The stopwatch covers this
        // together with the schema and counter statements.
        _ = new Backend.Dashboard.Rollups.Rollups(database);
        log($"rollups worked out in {clock.Elapsed.TotalSeconds:F1} s");
        return new SeedCounts(events, revenue, requests, hits, traffic);
    }

    /// <summary>
    /// Gives the start time from which sessions send traffic; it relies on the list being sorted by
    /// start. TrafficRows 10,000 keeps 500 sessions, so of 3,000 the one at index 2,500 sets the
    /// time.
    /// </summary>
    private static DateTimeOffset TrafficStart(List<Simulation.Session> sessions, SeedOptions options)
    {
        // about 20 traffic records a session
        var kept = Math.Max(0, options.TrafficRows / 20);
        // MinValue lets all sessions send and MaxValue none. Both cases must be caught before the
        // index, as sessions[^kept] throws for 0 and for more than the list holds.
        return kept >= sessions.Count ? DateTimeOffset.MinValue : kept == 0 ? DateTimeOffset.MaxValue : sessions[^kept].Start;
    }

    /// <summary>
    /// Keeps one transaction open at all times and one command per SQL text, so a statement is set
    /// up once and then only gets new values.
    /// </summary>
    private sealed class Writer
    {
        private readonly SqliteConnection connection;
        private readonly Dictionary<string, SqliteCommand> commands = new(StringComparer.Ordinal);
        private SqliteTransaction transaction;
        private int pending;

        public Writer(SqliteConnection connection)
        {
            this.connection = connection;
            transaction = connection.BeginTransaction();
        }

        public void Event(SeedRecord r)
        {
            var v = (string[])r.Values!;
            // The key is built from the values in the order of the Fields list, so the order in
            // which Simulation fills Values must match it.
            var key = RecordKey.Stored(v[2], CanonicalRecord.Key("event", 0, AWSEventDto.Fields, v));
            Run("""
                INSERT OR IGNORE INTO game_events (record_key, received_at, time_of_send, app_version, bundle_id, event_time,
                    game_event_name, game_event_value, tracker_user_idfa, tracker_user_idfv, tracker_user_platform, location)
                VALUES (@p0, @p1, @p2, @p3, @p4, @p5, @p6, @p7, @p8, @p9, @p10, @p11)
                """, [key, StoredTime.Stamp(r.ReceivedAt), Simulation.TrackerTime(r.ReceivedAt), .. v]);
        }

        public void Revenue(SeedRecord r)
        {
            var v = (string[])r.Values!;
            var key = RecordKey.Stored(v[2], CanonicalRecord.Key("revenue", 0, AWSRevenueEventDto.Fields, v));
            Run("""
                INSERT OR IGNORE INTO revenue_events (record_key, received_at, time_of_send, app_version, bundle_id, event_time,
                    network_name, placement, revenue, revenue_text, tracker_user_idfa, tracker_user_idfv, tracker_user_platform, location)
                VALUES (@p0, @p1, @p2, @p3, @p4, @p5, @p6, @p7, @p8, @p9, @p10, @p11, @p12, @p13)
                """, [key, StoredTime.Stamp(r.ReceivedAt), Simulation.TrackerTime(r.ReceivedAt), v[0], v[1], v[2], v[3], v[4],
                    // as the store keeps it: the amount, or the text as sent when it is no number
                    RevenueAmount.Parse(v[5]), RevenueAmount.Parse(v[5]) is null ? v[5] : null, v[6], v[7], v[8], v[9]]);
        }

        public void AdRequest(SeedRecord r) => Run(
            "INSERT INTO ad_requests (received_at, bundle_id, language, game_id) VALUES (@p0, @p1, @p2, @p3)",
            [StoredTime.Stamp(r.ReceivedAt), .. r.Values]);

        public void TrackerHit(SeedRecord r) => Run(
            "INSERT INTO tracker_hits (kind, received_at, game_id, app_bundle_id, ad_format, creatives) VALUES (@p1, @p0, @p2, @p3, @p4, @p5)",
            [StoredTime.Stamp(r.ReceivedAt), .. r.Values]);

        public void Traffic(SeedRecord r)
        {
            var v = (string[])r.Values!;
            // The revenue text is parsed with the invariant culture because Simulation writes it
            // that way, unlike the amounts of Revenue records.
            Run("""
                INSERT INTO platform_traffic (received_at, device, app, source, name, detail, revenue, currency, event_time)
                VALUES (@p0, @p1, @p2, @p3, @p4, @p5, @p6, @p7, @p8)
                """, [StoredTime.Stamp(r.ReceivedAt), v[0], v[1], v[2], v[3], v[4], v[5] is null ? null : double.Parse(v[5], System.Globalization.CultureInfo.InvariantCulture), v[6], v[7]]);
        }

        /// <summary>
        /// Opens the next transaction at once, so Run finds one whenever it is called.
        /// </summary>
        public void Commit()
        {
            transaction.Commit();
            transaction.Dispose();
            transaction = connection.BeginTransaction();
            pending = 0;
        }

        /// <summary>
        /// Parameters are created on the first use of a SQL text, so each later call with that text
        /// must pass the same number of values.
        /// </summary>
        private void Run(string sql, object?[] values)
        {
            if (!commands.TryGetValue(sql, out var command))
            {
                command = connection.CreateCommand();
                command.CommandText = sql;
                for (var i = 0; i < values.Length; i++) command.Parameters.Add(new SqliteParameter { ParameterName = "@p" + i });
                commands.Add(sql, command);
            }
            // Set on each call, because after a Commit a kept command still points at the finished
            // transaction and would be refused.
            command.Transaction = transaction;
            for (var i = 0; i < values.Length; i++) command.Parameters[i].Value = values[i] ?? DBNull.Value;
            command.ExecuteNonQuery();
            if (++pending >= CommitEvery) Commit();
        }
    }
}
