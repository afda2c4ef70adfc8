using System.Threading.Channels;

namespace Backend.Storage.Writing;

/// <summary>
/// Runs every write of a store through a fixed number of writers, so uploads never meet a busy store; writes that
/// arrive together are committed in one transaction (group commit). Each is stored whole or not at all (a group in which
/// one fails is run again with a savepoint around each write) and is answered only once the transaction holding it has
/// committed. Both providers write through it: SQLite with one writer, a server database with a few.
/// </summary>
public sealed class GroupWriter<TSession> : IDisposable where TSession : WriteSession
{
    /// <summary>Most writes one transaction takes; the rest wait for the next.</summary>
    public const int MaxGroup = 256;

    /// <summary>Times a group that met another writer on the same rows is run again before its writes are told it failed.</summary>
    private const int TransientRetries = 5;

    private readonly Func<TSession> open;
    private readonly int writers;
    private readonly bool grouped;
    private readonly SemaphoreSlim writeGate;
    private readonly Channel<PendingWrite> pending;
    private readonly Task[] running;
    private long groups;

    /// <param name="open">A new session; called again after a group failed.</param>
    /// <param name="grouped">False: every write is its own transaction, one after the other (the way before group commit).</param>
    public GroupWriter(Func<TSession> open, int writers, bool grouped)
    {
        this.open = open;
        this.writers = grouped ? Math.Max(1, writers) : 1;
        this.grouped = grouped;
        writeGate = new SemaphoreSlim(this.writers, this.writers);
        pending = Channel.CreateUnbounded<PendingWrite>(new UnboundedChannelOptions { SingleReader = this.writers == 1 });
        running = grouped ? Enumerable.Range(0, this.writers).Select(_ => Task.Run(WriteGroupsAsync)).ToArray() : [];
    }

    /// <summary>Transactions committed by the group writers so far.</summary>
    public long GroupsCommitted => Interlocked.Read(ref groups);

    /// <summary>
    /// Runs the work alone on its session, in a transaction it may share with writes queued at the same time; its
    /// changes are kept only if it returns, and the task ends once they are committed. The work may run twice (when
    /// another write of its group fails), so it does nothing but store work.
    /// </summary>
    public Task<T> WriteAsync<T>(Func<TSession, T> work)
    {
        if (!grouped) return WriteAloneAsync(work);
        var write = new PendingWrite<T>(work);
        if (!pending.Writer.TryWrite(write)) return Task.FromException<T>(new ObjectDisposedException(nameof(GroupWriter<TSession>)));
        return write.Task;
    }

    /// <summary>Holds every writer until the returned handle is disposed, so that tests can queue writes into one group.</summary>
    internal IDisposable HoldWriter()
    {
        for (var i = 0; i < writers; i++) writeGate.Wait();
        return new Release(writeGate, writers);
    }

    private async Task WriteGroupsAsync()
    {
        var group = new List<PendingWrite>(MaxGroup);
        var kept = new List<PendingWrite>(MaxGroup);
        // one session for every group, so the statements its writes keep stay compiled
        TSession? session = null;
        try
        {
            while (await pending.Reader.WaitToReadAsync())
            {
                await writeGate.WaitAsync();
                try
                {
                    group.Clear();
                    while (group.Count < MaxGroup && pending.Reader.TryRead(out var write)) group.Add(write);
                    if (group.Count == 0) continue;
                    try
                    {
                        session ??= open();
                        // savepoints copy what a write touches, so a group goes in without them and is run again with
                        // them only when one of its writes fails
                        var outcome = CommitGroup(session, group, kept, fenced: false);
                        for (var retry = 0; outcome == GroupOutcome.Transient && retry < TransientRetries; retry++)
                        {
                            outcome = CommitGroup(session, group, kept, fenced: false);
                        }
                        if (outcome != GroupOutcome.Committed) CommitGroup(session, group, kept, fenced: true);
                        Interlocked.Increment(ref groups);
                    }
                    catch (Exception e)
                    {
                        // nothing of the group was committed: every write still waiting hears so, and the next group
                        // starts on a fresh session
                        session?.Dispose();
                        session = null;
                        foreach (var write in kept) write.Fail(e);
                        foreach (var write in group) write.Fail(e);
                        continue;
                    }
                    foreach (var write in kept) write.Complete();
                }
                finally
                {
                    writeGate.Release();
                }
            }
        }
        finally
        {
            session?.Dispose();
        }
    }

    private enum GroupOutcome
    {
        Committed,
        /// <summary>A write failed: the group was rolled back.</summary>
        Failed,
        /// <summary>The group met another writer on the same rows and was rolled back; it may go in as it is when run again.</summary>
        Transient,
    }

    /// <summary>
    /// Runs the group in one transaction and commits it. Unfenced, a failing write rolls the whole group back and the
    /// answer says why; fenced, each write has a savepoint of its own and a failing one alone is undone and told so.
    /// </summary>
    private static GroupOutcome CommitGroup(TSession session, List<PendingWrite> group, List<PendingWrite> kept, bool fenced)
    {
        kept.Clear();
        session.Begin();
        foreach (var write in group)
        {
            if (!fenced)
            {
                try
                {
                    write.Run(session);
                }
                catch (Exception e)
                {
                    session.Rollback();
                    return session.IsTransient(e) ? GroupOutcome.Transient : GroupOutcome.Failed;
                }
                kept.Add(write);
                continue;
            }
            session.Save();
            try
            {
                write.Run(session);
                session.Release();
                kept.Add(write);
            }
            catch (Exception e)
            {
                session.RollbackToSave();
                write.Fail(e);
            }
        }
        if (!fenced)
        {
            try
            {
                session.Commit();
            }
            catch (Exception e)
            {
                // the group's rollups go in at the commit: one that fails there is found out by running the group fenced
                session.Rollback();
                return session.IsTransient(e) ? GroupOutcome.Transient : GroupOutcome.Failed;
            }
            return GroupOutcome.Committed;
        }
        session.Commit();
        return GroupOutcome.Committed;
    }

    private async Task<T> WriteAloneAsync<T>(Func<TSession, T> work)
    {
        await writeGate.WaitAsync();
        try
        {
            using var session = open();
            session.Begin();
            try
            {
                var result = work(session);
                session.Commit();
                return result;
            }
            catch
            {
                session.Rollback();
                throw;
            }
        }
        finally
        {
            writeGate.Release();
        }
    }

    public void Dispose()
    {
        pending.Writer.TryComplete();
        // queued writes finish before the store is let go; a writer stuck longer than this is abandoned
        Task.WaitAll(running, TimeSpan.FromSeconds(10));
    }

    private abstract class PendingWrite
    {
        public abstract void Run(TSession session);

        public abstract void Complete();

        public abstract void Fail(Exception error);
    }

    private sealed class PendingWrite<T>(Func<TSession, T> work) : PendingWrite
    {
        private readonly TaskCompletionSource<T> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? result;

        public Task<T> Task => done.Task;

        public override void Run(TSession session) => result = work(session);

        public override void Complete() => done.TrySetResult(result!);

        public override void Fail(Exception error) => done.TrySetException(error);
    }

    private sealed class Release(SemaphoreSlim gate, int count) : IDisposable
    {
        private int released;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref released, 1) == 0) gate.Release(count);
        }
    }
}
