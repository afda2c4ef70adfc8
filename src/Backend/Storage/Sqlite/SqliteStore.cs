using Backend.Storage.Rollups;
using Backend.Storage.Writing;
using Microsoft.Data.Sqlite;

namespace Backend.Storage.Sqlite;

/// <summary>
/// The service's SQLite file in its data folder, the embedded default. Every write goes through one writer with group
/// commit (<see cref="GroupWriter{TSession}"/>), so uploads never meet a busy file. Readers each take a pooled
/// connection with SQLite's small default page cache; only the writer's connection has a large one.
/// </summary>
public sealed class SqliteStore : IBackendStore, IDisposable
{
    public const string FileName = "backend.db";

    /// <summary>The file's user version once its record keys lead with the event time.</summary>
    private const int KeysLeadWithTime = 1;

    /// <summary>The file's user version once revenue is a number and the counters are kept in the rollups.</summary>
    private const int RevenueAsNumber = 2;

    /// <summary>Rows one retention step removes, so a step holds the writer for a few milliseconds only.</summary>
    private const int RetentionStep = 5000;

    private static readonly string[] RecordTables = ["game_events", "revenue_events", "ad_requests", "tracker_hits", "platform_traffic"];

    private const string Schema = """
        PRAGMA journal_mode = WAL;
        CREATE TABLE IF NOT EXISTS game_events (
            id INTEGER PRIMARY KEY,
            record_key BLOB NOT NULL UNIQUE,
            received_at TEXT NOT NULL,
            time_of_send TEXT NOT NULL,
            app_version TEXT NOT NULL,
            bundle_id TEXT NOT NULL,
            event_time TEXT NOT NULL,
            game_event_name TEXT NOT NULL,
            game_event_value TEXT NOT NULL,
            tracker_user_idfa TEXT NOT NULL,
            tracker_user_idfv TEXT NOT NULL,
            tracker_user_platform TEXT NOT NULL,
            location TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS ad_requests (
            id INTEGER PRIMARY KEY,
            received_at TEXT NOT NULL,
            bundle_id TEXT NOT NULL,
            language TEXT NOT NULL,
            game_id TEXT NULL);
        CREATE TABLE IF NOT EXISTS tracker_hits (
            id INTEGER PRIMARY KEY,
            kind TEXT NOT NULL,
            received_at TEXT NOT NULL,
            game_id TEXT NOT NULL,
            app_bundle_id TEXT NOT NULL,
            ad_format TEXT NOT NULL,
            creatives TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS tracker_hits_by_kind ON tracker_hits (kind, id);
        CREATE TABLE IF NOT EXISTS platform_traffic (
            id INTEGER PRIMARY KEY,
            received_at TEXT NOT NULL,
            device TEXT NOT NULL,
            app TEXT NOT NULL,
            source TEXT NOT NULL,
            name TEXT NOT NULL,
            detail TEXT NOT NULL,
            revenue REAL NULL,
            currency TEXT NOT NULL,
            event_time TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS rollups (
            name TEXT NOT NULL,
            bucket TEXT NOT NULL,
            key TEXT NOT NULL,
            count INTEGER NOT NULL,
            sum REAL NOT NULL,
            PRIMARY KEY (name, bucket, key)) WITHOUT ROWID;
        """;

    private const string RevenueTable = """
        CREATE TABLE {0} (
            id INTEGER PRIMARY KEY,
            record_key BLOB NOT NULL UNIQUE,
            received_at TEXT NOT NULL,
            time_of_send TEXT NOT NULL,
            app_version TEXT NOT NULL,
            bundle_id TEXT NOT NULL,
            event_time TEXT NOT NULL,
            network_name TEXT NOT NULL,
            placement TEXT NOT NULL,
            revenue REAL NULL,
            revenue_text TEXT NULL,
            tracker_user_idfa TEXT NOT NULL,
            tracker_user_idfv TEXT NOT NULL,
            tracker_user_platform TEXT NOT NULL,
            location TEXT NOT NULL);
        """;

    /// <summary>
    /// What the writer's connection is set to: the unique record keys are spread out, so their index wants more cache
    /// than the default 2 MB; a longer log between checkpoints writes each hot index page back once for many uploads.
    /// </summary>
    public const string WriterSettings = "PRAGMA synchronous = NORMAL; PRAGMA cache_size = -65536; PRAGMA wal_autocheckpoint = 20000;";

    private readonly string connectionString;
    private readonly string writerConnectionString;

    private readonly Func<IEnumerable<ITransactionRollup>> transactionRollups;

    /// <param name="groupCommit">False: every write is its own transaction, one after the other (the way before group commit).</param>
    /// <param name="transactionRollups">The rollups with tables of their own, asked for when retention runs (they need the store first).</param>
    public SqliteStore(string dataFolder, bool groupCommit = true, Func<IEnumerable<ITransactionRollup>>? transactionRollups = null)
    {
        this.transactionRollups = transactionRollups ?? (() => []);
        try
        {
            Directory.CreateDirectory(dataFolder);
            FilePath = Path.Combine(dataFolder, FileName);
            var builder = new SqliteConnectionStringBuilder { DataSource = FilePath, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true };
            connectionString = builder.ToString();
            // a pool of its own, so the writer's large page cache never lands on a reader's connection
            builder.Cache = SqliteCacheMode.Private;
            builder.DefaultTimeout = 60;
            writerConnectionString = builder.ToString();
            using (var connection = OpenWriter())
            {
                CreateOrUpgrade(connection);
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or StoreUnavailableException)
        {
            SqliteConnection.ClearAllPools();
            throw new StoreUnavailableException($"The database in {dataFolder} cannot be opened: {e.Message}", e);
        }
        Writer = new GroupWriter<SqliteSession>(() => new SqliteSession(OpenWriter()), writers: 1, groupCommit);
    }

    public string FilePath { get; }

    public string Description => "SQLite " + FilePath;

    public GroupWriter<SqliteSession> Writer { get; }

    /// <summary>Transactions committed by the group writer so far.</summary>
    public long GroupsCommitted => Writer.GroupsCommitted;

    public System.Data.Common.DbConnection OpenConnection() => Open();

    /// <summary>
    /// A reader's connection: SQLite's default page cache of 2 MB, so many readers at once stay small, and the file
    /// mapped into memory, so every reader reads the pages the system already caches instead of copying them into a
    /// cold cache of its own (a pooled reader's cache holds only the last few of the dashboard's pages).
    /// </summary>
    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA mmap_size = " + ReaderMapBytes.ToString(System.Globalization.CultureInfo.InvariantCulture) + ";";
        command.ExecuteNonQuery();
        return connection;
    }

    /// <summary>How much of the file a reader maps: address space only, the pages stay the system's to drop.</summary>
    private const long ReaderMapBytes = 1L << 30;

    private SqliteConnection OpenWriter()
    {
        var connection = new SqliteConnection(writerConnectionString);
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = WriterSettings;
        command.ExecuteNonQuery();
        return connection;
    }

    /// <summary>Holds the group writer until the returned handle is disposed, so that tests can queue writes into one group.</summary>
    internal IDisposable HoldWriter() => Writer.HoldWriter();

    private static void CreateOrUpgrade(SqliteConnection connection)
    {
        using var transaction = connection.BeginTransaction();
        var fresh = Scalar(connection, transaction, "SELECT COUNT(*) FROM sqlite_master WHERE name = 'game_events';") == 0;
        var version = Scalar(connection, transaction, "PRAGMA user_version;");
        if (version > RevenueAsNumber)
        {
            throw new StoreUnavailableException(
                $"The database file's version is {version}, newer than this service's {RevenueAsNumber}: run a newer service.");
        }
        Execute(connection, transaction, Schema.Replace("PRAGMA journal_mode = WAL;", "", StringComparison.Ordinal));
        if (fresh)
        {
            Execute(connection, transaction, string.Format(System.Globalization.CultureInfo.InvariantCulture, RevenueTable, "revenue_events"));
        }
        else
        {
            if (version < KeysLeadWithTime) UpgradeKeys(connection, transaction);
            if (version < RevenueAsNumber) UpgradeRevenue(connection, transaction);
        }
        Execute(connection, transaction, $"PRAGMA user_version = {RevenueAsNumber};");
        transaction.Commit();
        // the log mode cannot change inside a transaction
        Execute(connection, null, "PRAGMA journal_mode = WAL;");
    }

    /// <summary>
    /// A file from before the record keys led with the event time holds bare content hashes: each is rewritten in
    /// place to the key the same record gets now, so a bundle sent before the upgrade and again after it is still
    /// stored once.
    /// </summary>
    private static void UpgradeKeys(SqliteConnection connection, SqliteTransaction transaction)
    {
        connection.CreateFunction("stored_key", (string time, byte[] hash) => RecordKey.Stored(time, hash), isDeterministic: true);
        Execute(connection, transaction, """
            UPDATE OR IGNORE game_events SET record_key = stored_key(event_time, record_key) WHERE length(record_key) = 32;
            UPDATE OR IGNORE revenue_events SET record_key = stored_key(event_time, record_key) WHERE length(record_key) = 32;
            """);
    }

    /// <summary>The store's own counters worked out again from its rows, a day at a time (an upgraded or seeded file).</summary>
    public const string RecountStoreCounters = $"""
        DELETE FROM rollups WHERE name IN ('{StoreCountsRollup.Events}', '{StoreCountsRollup.Revenue}', '{StoreCountsRollup.AdRequests}',
            '{StoreCountsRollup.NoFills}', '{StoreCountsRollup.Impressions}', '{StoreCountsRollup.Clicks}');
        INSERT INTO rollups SELECT '{StoreCountsRollup.Events}', substr(received_at, 1, 10), '', COUNT(*), 0 FROM game_events GROUP BY 2;
        INSERT INTO rollups SELECT '{StoreCountsRollup.Revenue}', substr(received_at, 1, 10), '', COUNT(*), TOTAL(revenue) FROM revenue_events GROUP BY 2;
        INSERT INTO rollups SELECT '{StoreCountsRollup.AdRequests}', substr(received_at, 1, 10), '', COUNT(*), 0 FROM ad_requests GROUP BY 2;
        INSERT INTO rollups SELECT '{StoreCountsRollup.NoFills}', substr(received_at, 1, 10), '', COUNT(*), 0 FROM ad_requests WHERE game_id IS NULL GROUP BY 2;
        INSERT INTO rollups SELECT '{StoreCountsRollup.Impressions}', substr(received_at, 1, 10), '', COUNT(*), 0 FROM tracker_hits WHERE kind = 'impression' GROUP BY 2;
        INSERT INTO rollups SELECT '{StoreCountsRollup.Clicks}', substr(received_at, 1, 10), '', COUNT(*), 0 FROM tracker_hits WHERE kind = 'click' GROUP BY 2;
        """;

    /// <summary>
    /// A file from before revenue was a number holds it as text: the table is rebuilt with the amount as a number (a
    /// text that is not one is kept beside it), and the counters the dashboard reads are worked out once from the rows.
    /// </summary>
    private static void UpgradeRevenue(SqliteConnection connection, SqliteTransaction transaction)
    {
        connection.CreateFunction("revenue_number", (string text) => RevenueAmount.Parse(text), isDeterministic: true);
        const string columns = "id, record_key, received_at, time_of_send, app_version, bundle_id, event_time, network_name, placement, "
            + "tracker_user_idfa, tracker_user_idfv, tracker_user_platform, location";
        Execute(connection, transaction, string.Format(System.Globalization.CultureInfo.InvariantCulture, RevenueTable, "revenue_events_upgraded") + $"""
            INSERT INTO revenue_events_upgraded ({columns}, revenue, revenue_text)
                SELECT {columns}, revenue_number(revenue), CASE WHEN revenue_number(revenue) IS NULL THEN revenue END FROM revenue_events;
            DROP TABLE revenue_events;
            ALTER TABLE revenue_events_upgraded RENAME TO revenue_events;
            """ + RecountStoreCounters);
    }

    private static readonly BatchColumn[] CounterColumns =
    [
        new("name", BatchType.Text), new("bucket", BatchType.Text), new("key", BatchType.Text), new("count", BatchType.Integer),
        new("sum", BatchType.Real),
    ];

    /// <summary>Adds a group's summed counter changes with one statement.</summary>
    internal static void WriteCounters(RowBatch batch, RollupChanges changes) =>
        batch.Later("""
            INSERT INTO rollups (name, bucket, key, count, sum) SELECT name, bucket, key, count, sum FROM batch WHERE true
            ON CONFLICT (name, bucket, key) DO UPDATE SET count = rollups.count + excluded.count, sum = rollups.sum + excluded.sum;
            """, CounterColumns, changes.Rows.Select(r => new object?[] { r.Name, r.Bucket, r.Key, r.Count, r.Sum }).ToList());

    public RowBatch Batch(System.Data.Common.DbTransaction transaction) => new SqliteRowBatch((SqliteTransaction)transaction);

    public Task PingAsync(CancellationToken cancel) => Writer.WriteAsync(session =>
    {
        using var command = session.Connection.CreateCommand();
        command.Transaction = session.Transaction;
        command.CommandText = "SELECT count(*) FROM sqlite_master;";
        return command.ExecuteScalar();
    }).WaitAsync(cancel);

    public StoreCounts Counts() => StoreCountsRollup.Read(Open());

    public IReadOnlyList<RollupRow> Rollup(string name, string fromBucket, string toBucket) => RollupRow.Read(Open(), name, fromBucket, toBucket);

    public async Task<long> RemoveBeforeAsync(DateTimeOffset keepFrom, CancellationToken cancel)
    {
        var cutoff = StoredTime.Day(keepFrom);
        long removed = 0;
        foreach (var table in RecordTables)
        {
            // rows are stored in the order they arrive, so the old ones are those before the first young one; finding
            // it reads only the old rows, outside the writer
            long? firstYoung;
            using (var connection = Open())
            using (var find = connection.CreateCommand())
            {
                find.CommandText = $"SELECT id FROM {table} WHERE received_at >= $cutoff ORDER BY id LIMIT 1;";
                find.Parameters.AddWithValue("$cutoff", cutoff);
                firstYoung = find.ExecuteScalar() is long id ? id : null;
            }
            while (!cancel.IsCancellationRequested)
            {
                var step = await Writer.WriteAsync(session =>
                {
                    using var delete = session.Connection.CreateCommand();
                    delete.Transaction = session.Transaction;
                    delete.CommandText = $"""
                        DELETE FROM {table} WHERE id IN (
                            SELECT id FROM {table} WHERE id < $before AND received_at < $cutoff ORDER BY id LIMIT {RetentionStep});
                        """;
                    delete.Parameters.AddWithValue("$before", firstYoung ?? long.MaxValue);
                    delete.Parameters.AddWithValue("$cutoff", cutoff);
                    return delete.ExecuteNonQuery();
                });
                if (table is "game_events" or "revenue_events") removed += step;
                if (step < RetentionStep) break;
            }
        }
        await Writer.WriteAsync(session =>
        {
            using var delete = session.Connection.CreateCommand();
            delete.Transaction = session.Transaction;
            delete.CommandText = "DELETE FROM rollups WHERE bucket < $cutoff;";
            delete.Parameters.AddWithValue("$cutoff", cutoff);
            var rows = delete.ExecuteNonQuery();
            foreach (var rollup in transactionRollups()) rollup.RemoveBefore(keepFrom, session.Transaction);
            return rows;
        });
        return removed;
    }

    private static long Scalar(SqliteConnection connection, SqliteTransaction? transaction, string sql)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return (long)command.ExecuteScalar()!;
    }

    private static void Execute(SqliteConnection connection, SqliteTransaction? transaction, string sql)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public void Dispose()
    {
        Writer.Dispose();
        // pooled connections keep the file open, and a data folder may be deleted after the service stops
        SqliteConnection.ClearPool(new SqliteConnection(connectionString));
        SqliteConnection.ClearPool(new SqliteConnection(writerConnectionString));
    }
}
