using Backend.Storage.Writing;
using Microsoft.Data.Sqlite;

namespace Backend.Storage.Sqlite;

/// <summary>The writer's connection to the file and its transaction of the moment.</summary>
public sealed class SqliteSession(SqliteConnection connection) : WriteSession
{
    private SqliteTransaction? transaction;

    public SqliteConnection Connection { get; } = connection;

    public SqliteTransaction Transaction => transaction ?? throw new InvalidOperationException("No transaction is open.");

    public override void Begin() => transaction = Connection.BeginTransaction();

    public override void Commit()
    {
        Transaction.Commit();
        End();
    }

    public override void Rollback()
    {
        Transaction.Rollback();
        End();
    }

    public override void Save() => Transaction.Save("write");

    public override void Release() => Transaction.Release("write");

    public override void RollbackToSave()
    {
        Transaction.Rollback("write");
        Transaction.Release("write");
    }

    private void End()
    {
        transaction?.Dispose();
        transaction = null;
    }

    protected override void Dispose(bool disposing)
    {
        End();
        Connection.Dispose();
    }
}
