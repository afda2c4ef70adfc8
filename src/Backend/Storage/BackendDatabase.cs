using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Backend.Storage;

/// <summary>
/// The service's SQLite file in its data folder. One writer runs every write, so uploads never
/// meet a busy database; writes that arrive together are committed in one transaction (group
/// commit), each inside a savepoint of its own, so each is stored whole or not at all and is
/// answered only once the transaction holding it has committed.
/// </summary>
public sealed class BackendDatabase : IDisposable
{
    /// <summary>Most writes one transaction takes; the rest wait for the next.</summary>
    public const int MaxGroup = 256;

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
        """;

    private readonly string connectionString;
    private readonly SemaphoreSlim writeGate = new(1, 1);
    private readonly bool groupCommit;
    private readonly Channel<PendingWrite> pending = Channel.CreateUnbounded<PendingWrite>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task? writer;
    private long groups;

    /// <param name="groupCommit">False: every write is its own transaction, one after the other (the way before group commit).</param>
    public BackendDatabase(string dataFolder, bool groupCommit = true)
    {
        this.groupCommit = groupCommit;
        Directory.CreateDirectory(dataFolder);
        FilePath = Path.Combine(dataFolder, FileName);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
        }.ToString();

        using (var connection = Open())
        using (var command = connection.CreateCommand())
        {
            command.CommandText = Schema;
            command.ExecuteNonQuery();
        }
        if (groupCommit) writer = Task.Run(WriteGroupsAsync);
    }

    /// <summary>Transactions committed by the group writer so far.</summary>
    public long GroupsCommitted => Interlocked.Read(ref groups);

    public string FilePath { get; }

    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        using var command = connection.CreateCommand();
        // the unique record keys are random, so their index wants more cache than the default 2 MB;
        // a longer log between checkpoints writes each hot index page back once for many uploads
        command.CommandText = "PRAGMA synchronous = NORMAL; PRAGMA cache_size = -65536; PRAGMA wal_autocheckpoint = 20000;";
        command.ExecuteNonQuery();
        return connection;
    }

    /// <summary>
    /// Runs the work alone among writers, in a transaction it may share with writes queued at the
    /// same time; its changes are kept only if it returns, and the task ends once they are committed.
    /// </summary>
    public Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, T> work)
    {
        if (!groupCommit) return WriteAloneAsync(work);
        var write = new PendingWrite<T>(work);
        if (!pending.Writer.TryWrite(write)) return Task.FromException<T>(new ObjectDisposedException(nameof(BackendDatabase)));
        return write.Task;
    }

    /// <summary>Holds the group writer until the returned handle is disposed, so that tests can queue writes into one group.</summary>
    internal IDisposable HoldWriter()
    {
        writeGate.Wait();
        return new Release(writeGate);
    }

    private async Task WriteGroupsAsync()
    {
        var group = new List<PendingWrite>(MaxGroup);
        var kept = new List<PendingWrite>(MaxGroup);
        while (await pending.Reader.WaitToReadAsync())
        {
            await writeGate.WaitAsync();
            try
            {
                group.Clear();
                while (group.Count < MaxGroup && pending.Reader.TryRead(out var write)) group.Add(write);
                if (group.Count == 0) continue;
                kept.Clear();
                try
                {
                    using var connection = Open();
                    using var transaction = connection.BeginTransaction();
                    foreach (var write in group)
                    {
                        transaction.Save("write");
                        try
                        {
                            write.Run(connection, transaction);
                            transaction.Release("write");
                            kept.Add(write);
                        }
                        catch (Exception e)
                        {
                            transaction.Rollback("write");
                            transaction.Release("write");
                            write.Fail(e);
                        }
                    }
                    transaction.Commit();
                    Interlocked.Increment(ref groups);
                }
                catch (Exception e)
                {
                    // nothing of the group was committed: every write still waiting hears so
                    foreach (var write in kept) write.Fail(e);
                    foreach (var write in group) write.Fail(e);
                    continue;
                }
                foreach (var write in kept) write.Complete();
            }
            finally
            {
                writeGate.Release();
            }
        }
    }

    private async Task<T> WriteAloneAsync<T>(Func<SqliteConnection, SqliteTransaction, T> work)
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
        pending.Writer.TryComplete();
        // queued writes finish before the file is let go; a writer stuck longer than this is abandoned
        writer?.Wait(TimeSpan.FromSeconds(10));
        writeGate.Dispose();
        // pooled connections keep the file open, and a data folder may be deleted after the service stops
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
    }

    private abstract class PendingWrite
    {
        public abstract void Run(SqliteConnection connection, SqliteTransaction transaction);

        public abstract void Complete();

        public abstract void Fail(Exception error);
    }

    private sealed class PendingWrite<T>(Func<SqliteConnection, SqliteTransaction, T> work) : PendingWrite
    {
        private readonly TaskCompletionSource<T> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? result;

        public Task<T> Task => done.Task;

        public override void Run(SqliteConnection connection, SqliteTransaction transaction) => result = work(connection, transaction);

        public override void Complete() => done.TrySetResult(result!);

        public override void Fail(Exception error) => done.TrySetException(error);
    }

    private sealed class Release(SemaphoreSlim gate) : IDisposable
    {
        private int released;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref released, 1) == 0) gate.Release();
        }
    }
}
