using Backend.Storage.Writing;
using Npgsql;

namespace Backend.Storage.Postgres;

/// <summary>A writer's connection to the database and its transaction of the moment.</summary>
public sealed class PostgresSession(NpgsqlConnection connection, int stripe) : WriteSession
{
    private NpgsqlTransaction? transaction;

    public NpgsqlConnection Connection { get; } = connection;

    /// <summary>The rollup stripe this writer adds to, so writers of several instances seldom wait for one another's counter rows.</summary>
    public int Stripe { get; } = stripe;

    public NpgsqlTransaction Transaction => transaction ?? throw new InvalidOperationException("No transaction is open.");

    public NpgsqlCommand Command(string sql) => new(sql, Connection, Transaction);

    public override void Begin() => transaction = Connection.BeginTransaction();

    public override void Commit()
    {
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

    public override void Save() => Transaction.Save("write");

    public override void Release() => Transaction.Release("write");

    public override void RollbackToSave()
    {
        Transaction.Rollback("write");
        Transaction.Release("write");
    }

    /// <summary>Two writers that met on the same rows: running the group again is all it takes.</summary>
    public override bool IsTransient(Exception error) =>
        error is PostgresException { SqlState: PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure };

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
