using Microsoft.Data.Sqlite;

namespace Backend.Storage;

/// <summary>The service's SQLite file in its data folder. Writes go one at a time, so uploads never meet a busy database.</summary>
public sealed class BackendDatabase : IDisposable
{
    public const string FileName = "backend.db";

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
        CREATE TABLE IF NOT EXISTS revenue_events (
            id INTEGER PRIMARY KEY,
            record_key BLOB NOT NULL UNIQUE,
            received_at TEXT NOT NULL,
            time_of_send TEXT NOT NULL,
            app_version TEXT NOT NULL,
            bundle_id TEXT NOT NULL,
            event_time TEXT NOT NULL,
            network_name TEXT NOT NULL,
            placement TEXT NOT NULL,
            revenue TEXT NOT NULL,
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
        """;

    private readonly string connectionString;
    private readonly SemaphoreSlim writeGate = new(1, 1);

    public BackendDatabase(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        FilePath = Path.Combine(dataFolder, FileName);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
        }.ToString();

        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = Schema;
        command.ExecuteNonQuery();
    }

    public string FilePath { get; }

    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        using var command = connection.CreateCommand();
        // the unique record keys are random, so their index wants more cache than the default 2 MB
        command.CommandText = "PRAGMA synchronous = NORMAL; PRAGMA cache_size = -65536;";
        command.ExecuteNonQuery();
        return connection;
    }

    /// <summary>Runs the work in one transaction, alone among writers; it commits only if the work returns.</summary>
    public async Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, T> work)
    {
        await writeGate.WaitAsync();
        try
        {
            using var connection = Open();
            using var transaction = connection.BeginTransaction();
            var result = work(connection, transaction);
            transaction.Commit();
            return result;
        }
        finally
        {
            writeGate.Release();
        }
    }

    /// <summary>The counts of every table, read in one statement so they agree with each other.</summary>
    public StoreCounts Counts()
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT
                (SELECT COUNT(*) FROM game_events),
                (SELECT COUNT(*) FROM revenue_events),
                (SELECT COUNT(*) FROM ad_requests),
                (SELECT COUNT(*) FROM ad_requests WHERE game_id IS NULL),
                (SELECT COUNT(*) FROM tracker_hits WHERE kind = 'impression'),
                (SELECT COUNT(*) FROM tracker_hits WHERE kind = 'click');
            """;
        using var reader = command.ExecuteReader();
        reader.Read();
        return new StoreCounts(reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetInt64(3),
            reader.GetInt64(4), reader.GetInt64(5));
    }

    public static string Stamp(DateTimeOffset time) =>
        time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture);

    public void Dispose()
    {
        writeGate.Dispose();
        // pooled connections keep the file open, and a data folder may be deleted after the service stops
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
    }
}
