using System.Diagnostics;
using System.Globalization;
using Backend.EventCollection;
using Backend.Storage;
using Backend.Storage.Sqlite;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;

namespace Backend.Bench;

/// <summary>
/// What SQLite alone reaches on this machine with the rows the server was sent: the same upload bodies, parsed and
/// keyed as the server keys them (outside the timing), inserted by the server's own statements into a file with its
/// schema and its writer's settings, by plain loops of 1, 2 and 4 writer threads on one file, each committing as many
/// uploads at a time as the round had clients (the most one group commit of the server can gather), and by one writer
/// committing every upload alone. No HTTP, no
/// parsing, no dashboard counters: what is left is the bare limit, and the server's figure is given as a share of the
/// best loop. The file goes through the warm-up and the rounds in the server's order, so each round meets an index of
/// the size the server's did.
/// </summary>
internal static class BareSqlite
{
    // 1, 2 and 4 writers committing as many uploads at a time as the round had clients, and one committing each upload
    // alone (what a group commit that gathers nothing more does)
    private static readonly (int Writers, bool Grouped)[] Loops = [(1, true), (2, true), (4, true), (1, false)];

    /// <summary>One of the server's rounds: its bodies, in the order sent, its client count and the server's figure.</summary>
    public sealed record Round(string Label, int Clients, byte[][] Bodies, double ServerRecordsPerSecond);

    /// <summary>Runs the loops over the warm-up and the rounds and prints, per round, each loop's figure and the server's share of the best; false when a loop did not store every row.</summary>
    public static bool Compare(byte[][] warmUp, IReadOnlyList<Round> rounds)
    {
        var rates = new double[Loops.Length, rounds.Count];
        var ok = true;
        for (var w = 0; w < Loops.Length; w++)
        {
            var folder = Path.Combine(Path.GetTempPath(), "backend-bench-bare", Guid.NewGuid().ToString("N"));
            try
            {
                // the schema as the server makes it, in a file of the server's name
                using (new SqliteStore(folder)) { }
                var file = Path.Combine(folder, SqliteStore.FileName);
                long expected = Write(file, Parse(warmUp), Loops[w].Writers, 8).Records;
                for (var r = 0; r < rounds.Count; r++)
                {
                    var uploads = Parse(rounds[r].Bodies);
                    var (records, seconds) = Write(file, uploads, Loops[w].Writers, Loops[w].Grouped ? rounds[r].Clients : 1);
                    expected += uploads.Sum(u => (long)u.RecordCount);
                    rates[w, r] = records / seconds;
                }
                var stored = StoredRows(file);
                if (stored != expected)
                {
                    Console.WriteLine($"bare SQLite, {Loops[w].Writers} writers: the file holds {stored} rows, expected {expected}");
                    ok = false;
                }
            }
            finally
            {
                SqliteConnection.ClearAllPools();
                try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
            }
        }
        var alone = StoreAlone(warmUp, rounds, withCounters: true);
        var plain = StoreAlone(warmUp, rounds, withCounters: false);
        for (var r = 0; r < rounds.Count; r++)
        {
            var loops = Enumerable.Range(0, Loops.Length).Select(w => rates[w, r]).ToArray();
            var best = loops.Max();
            var grouped = string.Join(" / ", loops[..^1].Select(rate => rate.ToString("F0", CultureInfo.InvariantCulture)));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{rounds[r].Label,-24} bare SQLite, same rows: {grouped} records/s with 1 / 2 / 4 writers and {rounds[r].Clients} uploads a commit, "
                + $"{loops[^1]:F0} with one writer and one upload a commit; the server's store without HTTP {alone[r].RecordsPerSecond:F0} "
                + $"({alone[r].RecordsPerSecond / best * 100:F0}%, {alone[r].UploadsPerCommit:F1} uploads a commit), and without the dashboard's counters "
                + $"{plain[r].RecordsPerSecond:F0} ({plain[r].RecordsPerSecond / best * 100:F0}%, {plain[r].UploadsPerCommit:F1} uploads a commit); "
                + $"the server {rounds[r].ServerRecordsPerSecond:F0}, {rounds[r].ServerRecordsPerSecond / best * 100:F0}% of the best"));
        }
        return ok;
    }

    /// <summary>
    /// The server's own store (its group writer and, <paramref name="withCounters"/>, the dashboard's counters in each
    /// commit, as the server builds it) given the parsed uploads by as many callers at once as the round had clients:
    /// where the server's time goes between the bare loop and HTTP.
    /// </summary>
    private static StoreFigure[] StoreAlone(byte[][] warmUp, IReadOnlyList<Round> rounds, bool withCounters)
    {
        var folder = Path.Combine(Path.GetTempPath(), "backend-bench-bare", Guid.NewGuid().ToString("N"));
        var app = BackendApp.Build(["--Backend:DataFolder=" + folder, "--Logging:LogLevel:Default=Warning"]);
        try
        {
            var file = app.Services.GetRequiredService<SqliteStore>();
            var store = withCounters ? app.Services.GetRequiredService<IEventStore>() : new SqliteEventStore(file, []);
            Feed(store, Parse(warmUp), 8);
            return rounds.Select(round =>
            {
                var uploads = Parse(round.Bodies);
                var commits = file.GroupsCommitted;
                var watch = Stopwatch.StartNew();
                var records = Feed(store, uploads, round.Clients);
                return new StoreFigure(records / watch.Elapsed.TotalSeconds, (double)uploads.Length / Math.Max(1, file.GroupsCommitted - commits));
            }).ToArray();
        }
        finally
        {
            ((IDisposable)app).Dispose();
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private sealed record StoreFigure(double RecordsPerSecond, double UploadsPerCommit);

    private static long Feed(IEventStore store, RecordUpload[] uploads, int callers)
    {
        var next = -1;
        long stored = 0;
        Task.WaitAll(Enumerable.Range(0, callers).Select(_ => Task.Run(async () =>
        {
            for (var i = Interlocked.Increment(ref next); i < uploads.Length; i = Interlocked.Increment(ref next))
            {
                var outcome = await store.StoreAsync(uploads[i], DateTimeOffset.UtcNow);
                Interlocked.Add(ref stored, outcome.StoredEvents + outcome.StoredRevenue);
            }
        })).ToArray());
        return stored;
    }

    private static RecordUpload[] Parse(byte[][] bodies) =>
        bodies.Select(b => UploadParser.Parse(b).Upload is { } upload ? UploadRecords.From(upload) : throw new InvalidOperationException("a bench body does not parse"))
            .ToArray();

    /// <summary>Inserts every upload, <paramref name="group"/> a transaction, from <paramref name="writers"/> threads at once: the rows stored and the seconds it took.</summary>
    private static (long Records, double Seconds) Write(string file, RecordUpload[] uploads, int writers, int group)
    {
        var next = 0;
        long stored = 0;
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWrite,
            Pooling = false,
            Cache = SqliteCacheMode.Private,
            DefaultTimeout = 60,
        }.ToString();
        var connections = Enumerable.Range(0, writers).Select(_ => Open(connectionString)).ToArray();
        try
        {
            var watch = Stopwatch.StartNew();
            var threads = connections.Select(connection => new Thread(() =>
            {
                var rows = Loop(connection, uploads, ref next, group);
                Interlocked.Add(ref stored, rows);
            })).ToArray();
            foreach (var thread in threads) thread.Start();
            foreach (var thread in threads) thread.Join();
            return (stored, watch.Elapsed.TotalSeconds);
        }
        finally
        {
            foreach (var connection in connections) connection.Dispose();
        }
    }

    private static SqliteConnection Open(string connectionString)
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        using var settings = connection.CreateCommand();
        settings.CommandText = SqliteStore.WriterSettings;
        settings.ExecuteNonQuery();
        return connection;
    }

    private static long Loop(SqliteConnection connection, RecordUpload[] uploads, ref int next, int group)
    {
        long rows = 0;
        while (true)
        {
            var from = Interlocked.Add(ref next, group) - group;
            if (from >= uploads.Length) return rows;
            using var transaction = connection.BeginTransaction();
            // compiled once per connection and bound row by row, as the server's writer does
            var events = PreparedStatements.For(transaction, SqliteEventStore.InsertEvent, SqliteEventStore.EventParameters);
            var revenue = PreparedStatements.For(transaction, SqliteEventStore.InsertRevenue, SqliteEventStore.RevenueParameters);
            var received = StoredTime.Stamp(DateTimeOffset.UtcNow);
            foreach (var upload in uploads.AsSpan(from, Math.Min(group, uploads.Length - from)))
            {
                foreach (var e in upload.Events)
                {
                    rows += Run(events, [e.Key, received, upload.EventsTimeOfSend, e.AppVersion, e.BundleId, e.EventTime, e.GameEventName,
                        e.GameEventValue, e.TrackerUserIdfa, e.TrackerUserIdfv, e.TrackerUserPlatform, e.Location]);
                }
                foreach (var r in upload.Revenue)
                {
                    rows += Run(revenue, [r.Key, received, upload.RevenueTimeOfSend, r.AppVersion, r.BundleId, r.EventTime, r.NetworkName,
                        r.Placement, r.Revenue, r.RevenueText, r.TrackerUserIdfa, r.TrackerUserIdfv, r.TrackerUserPlatform, r.Location]);
                }
            }
            transaction.Commit();
        }
    }

    private static int Run(SqliteCommand command, object?[] values)
    {
        for (var i = 0; i < values.Length; i++) command.Parameters[i].Value = values[i] ?? DBNull.Value;
        return command.ExecuteNonQuery();
    }

    private static long StoredRows(string file)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        connection.Open();
        using var count = connection.CreateCommand();
        count.CommandText = "SELECT (SELECT COUNT(*) FROM game_events) + (SELECT COUNT(*) FROM revenue_events);";
        return (long)count.ExecuteScalar()!;
    }
}
