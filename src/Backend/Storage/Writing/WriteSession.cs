namespace Backend.Storage.Writing;

/// <summary>
/// A provider's connection as the group writer drives it: one transaction at a time, with one savepoint level for
/// fencing each write of a group. A session lives as long as its writer and is dropped after a failed group.
/// </summary>
public abstract class WriteSession : IDisposable
{
    public abstract void Begin();

    public abstract void Commit();

    public abstract void Rollback();

    /// <summary>Marks the point a failing write goes back to.</summary>
    public abstract void Save();

    public abstract void Release();

    public abstract void RollbackToSave();

    /// <summary>True for a failure that running the same group again can mend (two writers that met on the same rows).</summary>
    public virtual bool IsTransient(Exception error) => false;

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected abstract void Dispose(bool disposing);
}
