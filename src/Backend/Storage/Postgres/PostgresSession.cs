using Backend.Storage.Rollups;
using Backend.Storage.Writing;
using Npgsql;

namespace Backend.Storage.Postgres;

/// <summary>A writer's connection to the database and its transaction of the moment.</summary>
public sealed class PostgresSession(NpgsqlConnection connection, int stripe) : WriteSession
{
    private NpgsqlTransaction? transaction;
    private PostgresRowBatch? batch;

    public NpgsqlConnection Connection { get; } = connection;

    /// <summary>The rollup stripe this writer adds to, so writers of several instances seldom wait for one another's counter rows.</summary>
    public int Stripe { get; } = stripe;

    public NpgsqlTransaction Transaction => transaction ?? throw new InvalidOperationException("No transaction is open.");

    public override RowBatch Batch => batch ??= new PostgresRowBatch(Transaction);

    public NpgsqlCommand Command(string sql) => new(sql, Connection, Transaction);

    protected override void WriteCounters(RollupChanges changes) => PostgresStore.WriteCounters(this, changes);

    protected override void BeginTransaction() => transaction = Connection.BeginTransaction();

    protected override void CommitTransaction()
    {
        Transaction.Commit();
        End();
    }

    protected override void RollbackTransaction()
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

    protected override void SaveTransaction() => Transaction.Save("write");

    protected override void ReleaseSave() => Transaction.Release("write");

    protected override void RollbackToSaveTransaction()
    {
        Transaction.Rollback("write");
        Transaction.Release("write");
    }

    /// <summary>Two writers that met on the same rows: running the group again is all it takes.</summary>
    public override bool IsTransient(Exception error) =>
        error is PostgresException { SqlState: PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure };

    private void End()
    {
        batch = null;
        transaction?.Dispose();
        transaction = null;
    }

    protected override void Dispose(bool disposing)
    {
        End();
        Connection.Dispose();
    }
}
