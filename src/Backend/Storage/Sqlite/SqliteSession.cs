using Backend.Storage.Rollups;
using Backend.Storage.Writing;
using Microsoft.Data.Sqlite;

namespace Backend.Storage.Sqlite;

/// <summary>The writer's connection to the file and its transaction of the moment.</summary>
public sealed class SqliteSession(SqliteConnection connection) : WriteSession
{
    private SqliteTransaction? transaction;
    private SqliteRowBatch? batch;

    public SqliteConnection Connection { get; } = connection;

    public SqliteTransaction Transaction => transaction ?? throw new InvalidOperationException("No transaction is open.");

    public override RowBatch Batch => batch ??= new SqliteRowBatch(Transaction);

    protected override void WriteCounters(RollupChanges changes) => SqliteStore.WriteCounters(Batch, changes);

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
