using System.Collections.Concurrent;

namespace Backend.Dashboard;

/// <summary>
/// Dashboard reads that ask the same thing at the same time share one read, as writes that arrive together share a
/// commit: a read that arrives while the same read runs waits for it to end and then shares the next one with every
/// read that arrived meanwhile. So an answer is always read after its request came (never an older answer kept for
/// a while), and a burst of dashboards asking the same costs two reads instead of one each.
/// </summary>
public sealed class SharedReads
{
    private readonly ConcurrentDictionary<object, Slot> slots = new();

    /// <param name="key">What is asked, with value equality (a tuple or a record of the request's parsed parts).</param>
    public Task<T> ReadAsync<T>(object key, Func<Task<T>> read)
    {
        var slot = slots.GetOrAdd(key, static _ => new Slot());
        TaskCompletionSource<T> mine;
        Task? running;
        lock (slot)
        {
            // the next read has not started yet, so it still reads after this request came
            if (slot.Next is Task<T> next) return next;
            mine = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
            running = slot.Running;
            if (running is null) slot.Running = mine.Task;
            else slot.Next = mine.Task;
        }
        _ = RunAsync(key, slot, mine, read, running);
        return mine.Task;
    }

    private async Task RunAsync<T>(object key, Slot slot, TaskCompletionSource<T> mine, Func<Task<T>> read, Task? running)
    {
        if (running is null)
        {
            // the read runs outside the caller's lock and stack
            await Task.Yield();
        }
        else
        {
            // however the running read ended, this one starts after it
            await Task.WhenAny(running).ConfigureAwait(false);
            lock (slot)
            {
                slot.Running = mine.Task;
                slot.Next = null;
            }
        }
        try
        {
            mine.SetResult(await read().ConfigureAwait(false));
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // every request that shared the read gets its failure, as it would have reading alone
            mine.SetException(e);
        }
        catch (OperationCanceledException e)
        {
            mine.SetCanceled(e.CancellationToken);
        }
        finally
        {
            lock (slot)
            {
                if (slot.Running == mine.Task) slot.Running = null;
                if (slot.Running is null && slot.Next is null) slots.TryRemove(new KeyValuePair<object, Slot>(key, slot));
            }
        }
    }

    private sealed class Slot
    {
        public Task? Running;
        public Task? Next;
    }
}
