using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Backend.Storage;

/// <summary>
/// The service's SQLite file in its data folder. One writer runs every write, so uploads never
/// meet a busy database; writes that arrive together are committed in one transaction (group
/// commit). Each is stored whole or not at all (a group in which one fails is run again with a
/// savepoint around each write) and is answered only once the transaction holding it has committed.
/// </summary>
public sealed class BackendDatabase : IDisposable
{
    /// <summary>Most writes one transaction takes; the rest wait for the next.</summary>
    public const int MaxGroup = 256;

    public const string FileName = "backend.db";

    /// <summary>The file's user version once its record keys lead with the event time.</summary>
    private const int KeysLeadWithTime = 1;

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
            UpgradeKeys(connection);
        }
        if (groupCommit) writer = Task.Run(WriteGroupsAsync);
    }

    /// <summary>
    /// A file from before the record keys led with the event time holds bare content hashes: each is rewritten in
    /// place to the key the same record gets now, so a bundle sent before the upgrade and again after it is still
    /// stored once. Done once, in one transaction, and marked in the file's user version.
    /// </summary>
    private static void UpgradeKeys(SqliteConnection connection)
    {
        using var version = connection.CreateCommand();
        version.CommandText = "PRAGMA user_version;";
        if ((long)version.ExecuteScalar()! >= KeysLeadWithTime) return;
        connection.CreateFunction("stored_key", (string time, byte[] hash) => RecordKey.Stored(time, hash), isDeterministic: true);
        using var transaction = connection.BeginTransaction();
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = $"""
            UPDATE OR IGNORE game_events SET record_key = stored_key(event_time, record_key) WHERE length(record_key) = 32;
            UPDATE OR IGNORE revenue_events SET record_key = stored_key(event_time, record_key) WHERE length(record_key) = 32;
            PRAGMA user_version = {KeysLeadWithTime};
            """;
        command.ExecuteNonQuery();
        transaction.Commit();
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
    /// The work may run twice (when another write of its group fails), so it does nothing but database work.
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
        // one connection for every group, so the statements its writes keep stay compiled
        SqliteConnection? connection = null;
        try
        {
            while (await pending.Reader.WaitToReadAsync())
            {
                await writeGate.WaitAsync();
                try
                {
                    group.Clear();
                    while (group.Count < MaxGroup && pending.Reader.TryRead(out var write)) group.Add(write);
                    if (group.Count == 0) continue;
                    try
                    {
                        connection ??= Open();
                        // savepoints copy every page a write touches, so a group goes in without them and is run
                        // again with them only when one of its writes fails
                        if (!CommitGroup(connection, group, kept, fenced: false)) CommitGroup(connection, group, kept, fenced: true);
                        Interlocked.Increment(ref groups);
                    }
                    catch (Exception e)
                    {
                        // nothing of the group was committed: every write still waiting hears so, and the next
                        // group starts on a fresh connection
                        connection?.Dispose();
                        connection = null;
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
        finally
        {
            connection?.Dispose();
        }
    }

    /// <summary>
    /// Runs the group in one transaction and commits it. Unfenced, a failing write rolls the whole group back and the
    /// answer is false; fenced, each write has a savepoint of its own and a failing one alone is undone and told so.
    /// </summary>
    private static bool CommitGroup(SqliteConnection connection, List<PendingWrite> group, List<PendingWrite> kept, bool fenced)
    {
        kept.Clear();
        using var transaction = connection.BeginTransaction();
        foreach (var write in group)
        {
            if (!fenced)
            {
                try
                {
                    write.Run(connection, transaction);
                }
                catch (Exception)
                {
                    transaction.Rollback();
                    return false;
                }
                kept.Add(write);
                continue;
            }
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
        return true;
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

    /// <summary>
    /// Answers once the writer has run a statement on the file: the store is ready for uploads only when the writer
    /// runs, which a plain read on another connection would not show.
    /// </summary>
    public Task PingAsync(CancellationToken cancel) => WriteAsync((connection, transaction) =>
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT count(*) FROM sqlite_master;";
        return command.ExecuteScalar();
    }).WaitAsync(cancel);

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
