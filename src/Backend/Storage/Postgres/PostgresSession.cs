using System.Data.Common;
using Backend.Storage.Rollups;
using Backend.Storage.Writing;
using Npgsql;

namespace Backend.Storage.Postgres;

/// <summary>A writer's connection to the database and its transaction of the moment.</summary>
public sealed class PostgresSession(NpgsqlConnection connection, int stripe) : WriteSession(connection)
{
    public NpgsqlConnection Connection { get; } = connection;

    /// <summary>The rollup stripe this writer adds to, so writers of several instances seldom wait for one another's counter rows.</summary>
    public int Stripe { get; } = stripe;

    public NpgsqlTransaction Transaction => (NpgsqlTransaction)OpenTransaction;

    public NpgsqlCommand Command(string sql) => new(sql, Connection, Transaction);

    protected override RowBatch NewBatch(DbTransaction transaction) => new PostgresRowBatch((NpgsqlTransaction)transaction, Stripe);

    protected override void WriteCounters(RollupChanges changes) => PostgresStore.WriteCounters(this, changes);

    /// <summary>Two writers that met on the same rows: running the group again is all it takes.</summary>
    public override bool IsTransient(Exception error) =>
        error is PostgresException { SqlState: PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure };
}
