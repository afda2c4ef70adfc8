using System.Data.Common;
using Backend.Storage.Rollups;

namespace Backend.Storage.Writing;

/// <summary>
/// A provider's connection as the group writer drives it: one transaction at a time, with one savepoint level for
/// fencing each write of a group. A session lives as long as its writer and is dropped after a failed group.
/// <para>
/// The rollups of a group's writes are left to the end of its transaction and go in together, with one batched
/// statement a table, each taking its rows in key order: however many writers of however many instances add to the same
/// rows, each takes their locks in the same order, so none waits for another in a circle, and they are held only from
/// there to the commit. A fenced group (one of its writes failed) adds each write's rollups inside that write's
/// savepoint instead, so a rollup that fails takes back its own write alone.
/// </para>
/// </summary>
public abstract class WriteSession(DbConnection connection) : IDisposable
{
    private const string SavePoint = "write";

    private readonly List<Deferred> deferred = [];
    private DbTransaction? transaction;
    private RowBatch? batch;
    private bool fenced;
    private int saved;

    protected DbTransaction OpenTransaction => transaction ?? throw new InvalidOperationException("No transaction is open.");

    /// <summary>The batched statements of the open transaction.</summary>
    public RowBatch Batch => batch ??= NewBatch(OpenTransaction);

    protected abstract RowBatch NewBatch(DbTransaction transaction);

    public void Begin()
    {
        deferred.Clear();
        fenced = false;
        BeginTransaction();
    }

    public void Commit()
    {
        if (deferred.Count > 0) WriteRollups(deferred);
        deferred.Clear();
        CommitTransaction();
    }

    public void Rollback()
    {
        deferred.Clear();
        RollbackTransaction();
    }

    /// <summary>Marks the point a failing write goes back to; from here on the group is fenced.</summary>
    public void Save()
    {
        fenced = true;
        saved = deferred.Count;
        SaveTransaction();
    }

    public void Release() => ReleaseSave();

    public void RollbackToSave()
    {
        deferred.RemoveRange(saved, deferred.Count - saved);
        RollbackToSaveTransaction();
    }

    /// <summary>
    /// Hands the records a write stored to the rollups. Their changes are worked out at once (a rollup that fails fails its
    /// write alone); they are written with the rest of the group's at its commit.
    /// </summary>
    public void Defer(RecordsWritten written, IRollup[] rollups, ITransactionRollup[] transactionRollups)
    {
        var write = new Deferred(written, RollupChanges.Of(rollups, written), transactionRollups);
        if (fenced) WriteRollups([write]);
        else deferred.Add(write);
    }

    private void WriteRollups(List<Deferred> writes)
    {
        var changes = new RollupChanges();
        foreach (var write in writes) changes.Add(write.Changes);
        if (changes.Count > 0) WriteCounters(changes);
        foreach (var rollup in writes.SelectMany(w => w.TransactionRollups).Distinct())
        {
            var group = writes.Where(w => w.TransactionRollups.Contains(rollup)).Select(w => w.Written).ToList();
            rollup.Add(group, Batch);
        }
        Batch.Flush();
    }

    /// <summary>Adds the summed changes to the store's counters, in the order of <see cref="RollupChanges.Rows"/>.</summary>
    protected abstract void WriteCounters(RollupChanges changes);

    private void BeginTransaction() => transaction = connection.BeginTransaction();

    private void CommitTransaction()
    {
        OpenTransaction.Commit();
        End();
    }

    private void RollbackTransaction()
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

    private void SaveTransaction() => OpenTransaction.Save(SavePoint);

    private void ReleaseSave() => OpenTransaction.Release(SavePoint);

    private void RollbackToSaveTransaction()
    {
        OpenTransaction.Rollback(SavePoint);
        OpenTransaction.Release(SavePoint);
    }

    private void End()
    {
        batch = null;
        transaction?.Dispose();
        transaction = null;
    }

    /// <summary>True for a failure that running the same group again can mend (two writers that met on the same rows).</summary>
    public virtual bool IsTransient(Exception error) => false;

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        End();
        connection.Dispose();
    }

    private sealed record Deferred(RecordsWritten Written, RollupChanges Changes, ITransactionRollup[] TransactionRollups);
}
