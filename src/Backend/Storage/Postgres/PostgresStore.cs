using System.Collections.Concurrent;
using System.Globalization;
using Backend.Storage.Rollups;
using Backend.Storage.Writing;
using Npgsql;

namespace Backend.Storage.Postgres;

/// <summary>
/// A PostgreSQL database that any number of service instances share. Each instance writes through a few writers with
/// group commit; the record keys are unique in the database, so an upload sent to two instances at once is stored once.
/// Game and revenue events are partitioned by the day they were received, so retention drops a day's partition.
/// </summary>
public sealed class PostgresStore : IBackendStore, IDisposable
{
    /// <summary>Counter rows are split in this many stripes, summed when read, so concurrent writers seldom share one.</summary>
    public const int Stripes = 64;

    private const int RetentionStep = 5000;

    private static readonly string[] PartitionedTables = ["game_events", "revenue_events"];
    private static readonly string[] CappedTables = ["ad_requests", "tracker_hits", "platform_traffic"];

    private readonly ConcurrentDictionary<DateOnly, Task> partitions = new();
    private readonly NpgsqlDataSource source;
    private readonly Func<IEnumerable<ITransactionRollup>> transactionRollups;

    /// <param name="connectionString">The database's connection string (never printed).</param>
    /// <param name="writers">How many write groups run at once.</param>
    /// <param name="groupCommit">Whether writes that arrive together share a transaction.</param>
    /// <param name="transactionRollups">The rollups with tables of their own, asked for when retention runs (they need the store first).</param>
    public PostgresStore(string connectionString, int writers, bool groupCommit, Func<IEnumerable<ITransactionRollup>>? transactionRollups = null)
    {
        this.transactionRollups = transactionRollups ?? (() => []);
        NpgsqlConnectionStringBuilder builder;
        try
        {
            builder = new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (ArgumentException e)
        {
            throw new StoreUnavailableException("Backend:ConnectionString is not a PostgreSQL connection string: " + e.Message, e);
        }
        Description = $"PostgreSQL database {builder.Database ?? builder.Username} on {builder.Host}"
            + (builder.Port != NpgsqlConnection.DefaultPort ? ":" + builder.Port.ToString(CultureInfo.InvariantCulture) : "");
        // the writers hold their connections for good; readers and retention share the rest
        builder.MaxPoolSize = Math.Max(builder.MaxPoolSize, writers + 32);
        // the writers' statements are the same every time: parsed and planned once per connection, not per upload
        builder.MaxAutoPrepare = Math.Max(builder.MaxAutoPrepare, 64);
        builder.AutoPrepareMinUsages = 2;
        source = NpgsqlDataSource.Create(builder);
        try
        {
            PostgresSchema.CreateOrUpgrade(source);
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or StoreUnavailableException)
        {
            source.Dispose();
            // the database's own message names the host and the user, never the password
            throw new StoreUnavailableException($"The {Description} cannot be opened: {e.Message}", e);
        }
        // the writers of one instance take stripes next to each other from a place of their own, so they never share one
        // and writers of several instances seldom do
        var firstStripe = Random.Shared.Next(Stripes);
        var sessions = 0;
        Writer = new GroupWriter<PostgresSession>(
            () => new PostgresSession(source.OpenConnection(), (firstStripe + Interlocked.Increment(ref sessions)) % Stripes), writers, groupCommit);
    }

    public string Description { get; }

    public GroupWriter<PostgresSession> Writer { get; }

    public NpgsqlConnection Open() => source.OpenConnection();

    public System.Data.Common.DbConnection OpenConnection() => Open();

    /// <summary>Makes sure the day's partitions exist before a write lands in them; each day is asked for once per instance.</summary>
    public Task EnsurePartitionsAsync(DateTimeOffset receivedAt)
    {
        var day = DateOnly.FromDateTime(receivedAt.UtcDateTime);
        var made = partitions.GetOrAdd(day, CreatePartitionsAsync);
        if (made.IsFaulted) partitions.TryRemove(new KeyValuePair<DateOnly, Task>(day, made));
        return made;
    }

    private async Task CreatePartitionsAsync(DateOnly day)
    {
        await using var connection = await source.OpenConnectionAsync();
        foreach (var table in PartitionedTables)
        {
            // the name and the bounds are the server's own day, never outside input
            var sql = string.Create(CultureInfo.InvariantCulture,
                $"CREATE TABLE IF NOT EXISTS {PartitionName(table, day)} PARTITION OF {table} FOR VALUES FROM ('{day:yyyy-MM-dd}') TO ('{day.AddDays(1):yyyy-MM-dd}');");
            await using var command = new NpgsqlCommand(sql, connection);
            try
            {
                await command.ExecuteNonQueryAsync();
            }
            catch (PostgresException e) when (e.SqlState is PostgresErrorCodes.DuplicateTable or PostgresErrorCodes.UniqueViolation)
            {
                // another instance made it at the same moment
            }
        }
    }

    private static string PartitionName(string table, DateOnly day) => string.Create(CultureInfo.InvariantCulture, $"{table}_{day:yyyyMMdd}");

    private static readonly BatchColumn[] CounterColumns =
    [
        new("name", BatchType.Text), new("bucket", BatchType.Text), new("key", BatchType.Text), new("stripe", BatchType.Integer),
        new("count", BatchType.Integer), new("sum", BatchType.Real),
    ];

    /// <summary>Adds a group's summed counter changes to the writer's stripe, with one statement, rows in key order.</summary>
    internal static void WriteCounters(PostgresSession session, RollupChanges changes) =>
        session.Batch.Later("""
            INSERT INTO rollups (name, bucket, key, stripe, count, sum)
            SELECT name, bucket, key, stripe, count, sum FROM batch WHERE true ORDER BY name, bucket, key
            ON CONFLICT (name, bucket, key, stripe) DO UPDATE SET count = rollups.count + excluded.count, sum = rollups.sum + excluded.sum;
            """, CounterColumns, changes.Rows.Select(r => new object?[] { r.Name, r.Bucket, r.Key, session.Stripe, r.Count, r.Sum }).ToList());

    public RowBatch Batch(System.Data.Common.DbTransaction transaction) => new PostgresRowBatch((NpgsqlTransaction)transaction);

    public Task PingAsync(CancellationToken cancel) => Writer.WriteAsync(session =>
    {
        using var command = session.Command("SELECT 1;");
        return command.ExecuteScalar();
    }).WaitAsync(cancel);

    public StoreCounts Counts() => StoreCountsRollup.Read(Open());

    public IReadOnlyList<RollupRow> Rollup(string name, string fromBucket, string toBucket) => RollupRow.Read(Open(), name, fromBucket, toBucket);

    public async Task<long> RemoveBeforeAsync(DateTimeOffset keepFrom, CancellationToken cancel)
    {
        var cutoff = DateOnly.FromDateTime(keepFrom.UtcDateTime);
        var cutoffText = cutoff.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        long removed = 0;
        await using var connection = await source.OpenConnectionAsync(cancel);
        foreach (var table in PartitionedTables)
        {
            var old = new List<(string Name, DateOnly Day)>();
            await using (var list = new NpgsqlCommand("""
                SELECT c.relname FROM pg_inherits i JOIN pg_class c ON c.oid = i.inhrelid JOIN pg_class p ON p.oid = i.inhparent
                WHERE p.relname = $1;
                """, connection))
            {
                list.Parameters.Add(new NpgsqlParameter<string> { TypedValue = table });
                await using var reader = await list.ExecuteReaderAsync(cancel);
                while (await reader.ReadAsync(cancel))
                {
                    var name = reader.GetString(0);
                    if (DateOnly.TryParseExact(name[(table.Length + 1)..], "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day) && day < cutoff)
                    {
                        old.Add((name, day));
                    }
                }
            }
            foreach (var (name, day) in old)
            {
                await using (var count = new NpgsqlCommand($"SELECT count(*) FROM {name};", connection))
                {
                    removed += (long)(await count.ExecuteScalarAsync(cancel))!;
                }
                // detached without holding up the writers of the other days, then dropped on its own
                try
                {
                    await using var detach = new NpgsqlCommand($"ALTER TABLE {table} DETACH PARTITION {name} CONCURRENTLY;", connection);
                    await detach.ExecuteNonQueryAsync(cancel);
                }
                catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.ObjectNotInPrerequisiteState)
                {
                    // a detach that an earlier pass began and did not end (the service stopped in it) is ended here
                    await using var finish = new NpgsqlCommand($"ALTER TABLE {table} DETACH PARTITION {name} FINALIZE;", connection);
                    await finish.ExecuteNonQueryAsync(cancel);
                }
                await using (var drop = new NpgsqlCommand($"DROP TABLE {name};", connection))
                {
                    await drop.ExecuteNonQueryAsync(cancel);
                }
                partitions.TryRemove(day, out _);
            }
        }
        // the keys go row by row, a step at a time; the records they stood for went with their partitions
        await DeleteInStepsAsync(connection, "DELETE FROM record_keys WHERE record_key IN (SELECT record_key FROM record_keys WHERE received_day < $1 LIMIT " + RetentionStep + ");",
            new NpgsqlParameter<DateOnly> { TypedValue = cutoff }, cancel);
        foreach (var table in CappedTables)
        {
            await DeleteInStepsAsync(connection, $"DELETE FROM {table} WHERE id IN (SELECT id FROM {table} WHERE received_at < $1 ORDER BY id LIMIT {RetentionStep});",
                new NpgsqlParameter<string> { TypedValue = cutoffText }, cancel);
        }
        await DeleteInStepsAsync(connection, "DELETE FROM rollups WHERE bucket < $1;", new NpgsqlParameter<string> { TypedValue = cutoffText }, cancel);
        // the dashboard's sums of the removed days go with them, in a write of this instance's own, as the records' writes are
        var rollups = transactionRollups().ToArray();
        if (rollups.Length > 0)
        {
            await Writer.WriteAsync(session =>
            {
                foreach (var rollup in rollups) rollup.RemoveBefore(keepFrom, session.Transaction);
                return 0;
            });
        }
        return removed;
    }

    private static async Task DeleteInStepsAsync(NpgsqlConnection connection, string sql, NpgsqlParameter parameter, CancellationToken cancel)
    {
        while (!cancel.IsCancellationRequested)
        {
            await using var command = new NpgsqlCommand(sql, connection);
            command.Parameters.Add(parameter.Clone());
            if (await command.ExecuteNonQueryAsync(cancel) < RetentionStep) return;
        }
    }

    public void Dispose()
    {
        Writer.Dispose();
        source.Dispose();
    }
}
