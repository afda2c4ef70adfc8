/*
 * Fits the general write session to SQLite by supplying its row batches and the statement that
 * adds up the counters.
 */
using System.Data.Common;
using Backend.Storage.Rollups;
using Backend.Storage.Writing;
using Microsoft.Data.Sqlite;

namespace Backend.Storage.Sqlite;

/// <summary>The writer's connection to the file and its transaction of the moment.</summary>
public sealed class SqliteSession(SqliteConnection connection) : WriteSession(connection)
{
    public SqliteConnection Connection { get; } = connection;

    /// <summary>
    /// Read it anew in each write: the connection outlives its transactions, so a kept reference
    /// would go stale.
    /// </summary>
    public SqliteTransaction Transaction => (SqliteTransaction)OpenTransaction;

    protected override RowBatch NewBatch(DbTransaction transaction) => new SqliteRowBatch((SqliteTransaction)transaction);

    protected override void WriteCounters(RollupChanges changes) => SqliteStore.WriteCounters(Batch, changes);
}
