using Backend.Storage.Rollups;
using Backend.Storage.Writing;
using Npgsql;

namespace Backend.Storage.Postgres;

/// <summary>A writer's connection to the database and its transaction of the moment.</summary>
public sealed class PostgresSession(NpgsqlConnection connection, int stripe) : WriteSession
{
    /// <summary>Any number the advisory lock of the rollups' turn takes; the same in every instance.</summary>
    private const long RollupTurn = 0x5567_6172_526f_6c6c;

    private readonly List<(RollupChanges Changes, RecordsWritten Written, ITransactionRollup[] Rollups)> deferred = [];
    private NpgsqlTransaction? transaction;
    private int saved;

    public NpgsqlConnection Connection { get; } = connection;

    /// <summary>The rollup stripe this writer adds to, so writers of several instances seldom wait for one another's counter rows.</summary>
    public int Stripe { get; } = stripe;

    public NpgsqlTransaction Transaction => transaction ?? throw new InvalidOperationException("No transaction is open.");

    public NpgsqlCommand Command(string sql) => new(sql, Connection, Transaction);

    /// <summary>
    /// Leaves a write's rollups to the end of the transaction. Counter rows are shared by every writer of every instance;
    /// taken at the end, after all of the group's records, a transaction that waits for another's counter rows holds no
    /// record key that one waits for, so writers of several instances do not lock each other in a circle, and the rows
    /// are held only for the commit.
    /// </summary>
    public void Defer(RollupChanges changes, RecordsWritten written, ITransactionRollup[] rollups) => deferred.Add((changes, written, rollups));

    public override void Begin()
    {
        deferred.Clear();
        transaction = Connection.BeginTransaction();
    }

    public override void Commit()
    {
        if (deferred.Count > 0)
        {
            // the rollups' rows are taken by one transaction at a time, the last thing each does before it commits: the
            // rows are hot (every write adds to this minute's), so writers would wait for each other there anyway, and
            // in turn they can never wait for each other in a circle, whatever order their rollups touch the rows in
            using var turn = Command($"SELECT pg_advisory_xact_lock({RollupTurn});");
            turn.ExecuteNonQuery();
        }
        var changes = new RollupChanges();
        foreach (var write in deferred) changes.Add(write.Changes);
        PostgresStore.Apply(this, changes);
        foreach (var (_, written, rollups) in deferred)
        {
            foreach (var rollup in rollups) rollup.Add(written, Transaction);
        }
        deferred.Clear();
        Transaction.Commit();
        End();
    }

    public override void Rollback()
    {
        try
        {
            transaction?.Rollback();
        }
        catch (InvalidOperationException)
        {
            // a commit that failed has ended the transaction already
        }
        finally
        {
            End();
        }
    }

    public override void Save()
    {
        saved = deferred.Count;
        Transaction.Save("write");
    }

    public override void Release() => Transaction.Release("write");

    public override void RollbackToSave()
    {
        deferred.RemoveRange(saved, deferred.Count - saved);
        Transaction.Rollback("write");
        Transaction.Release("write");
    }

    /// <summary>Two writers that met on the same rows: running the group again is all it takes.</summary>
    public override bool IsTransient(Exception error) =>
        error is PostgresException { SqlState: PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure };

    private void End()
    {
        deferred.Clear();
        transaction?.Dispose();
        transaction = null;
    }

    protected override void Dispose(bool disposing)
    {
        End();
        Connection.Dispose();
    }
}
