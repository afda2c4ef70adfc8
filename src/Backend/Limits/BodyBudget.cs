using System.Diagnostics.Metrics;
using Backend.Hosting;
using Backend.Settings;

namespace Backend.Limits;

/// <summary>
/// The memory all request bodies may take at once. A body reserves its length (or its endpoint's limit when it
/// gives none) before a byte of it is read, and gives it back when its request ends, so many bodies announced at
/// once cost at most the budget however slowly they come. Larger bodies may take less of it: those above
/// <see cref="LargeBytes"/> half, those above <see cref="SmallBytes"/> three quarters together, so the last quarter is
/// always there for the small uploads the game sends every few seconds, which therefore keep flowing while larger
/// ones wait or a flood of them holds the rest. A body that finds no room waits in line for a while, then is refused.
/// </summary>
public sealed class BodyBudget
{
    /// <summary>A body above this is large.</summary>
    public const long LargeBytes = 1024 * 1024;

    /// <summary>A body up to this is small: what the game's tracker sends between two uploads.</summary>
    public const long SmallBytes = 64 * 1024;

    private readonly Lock gate = new();
    private readonly LinkedList<Waiter> waiting = new();
    private readonly long total;
    private readonly long largeShare;
    private readonly long notSmallShare;
    private readonly TimeSpan waitLimit;
    private readonly Counter<long> refused;
    private long reserved;
    private long largeReserved;
    private long notSmallReserved;

    public BodyBudget(BackendSettings settings, BackendMetrics metrics)
    {
        total = settings.MaxBodyMemoryBytes;
        largeShare = total / 2;
        notSmallShare = total / 4 * 3;
        waitLimit = TimeSpan.FromSeconds(settings.BodyWaitSeconds);
        var meter = metrics.Meter;
        meter.CreateObservableGauge("backend.body.reserved", () => Reserved, "By", "Request body memory reserved now");
        meter.CreateObservableGauge("backend.body.waiting", () => Waiting, "{request}", "Request bodies waiting for memory");
        refused = meter.CreateCounter<long>("backend.body.refused", "{request}", "Request bodies refused for want of memory (503)");
    }

    public long Total => total;

    /// <summary>Raised after every reservation, return and change of the line, so tests can wait for a state of it.</summary>
    internal event Action? Changed;

    public long Reserved
    {
        get
        {
            lock (gate)
            {
                return reserved;
            }
        }
    }

    public int Waiting
    {
        get
        {
            lock (gate)
            {
                return waiting.Count;
            }
        }
    }

    /// <summary>
    /// Reserves memory for a body of this many bytes; dispose the result to give it back. Null when no room was
    /// found within the wait limit. Throws OperationCanceledException when the client leaves while it waits.
    /// </summary>
    public async Task<IDisposable?> ReserveAsync(long bytes, CancellationToken aborted)
    {
        Waiter waiter;
        LinkedListNode<Waiter> node;
        lock (gate)
        {
            // whoever waits does not fit now (each change grants what fits), so a body that fits takes its room
            if (Fits(bytes))
            {
                var taken = Take(bytes);
                Changed?.Invoke();
                return taken;
            }
            waiter = new Waiter(bytes);
            node = waiting.AddLast(waiter);
        }
        Changed?.Invoke();

        using var limit = CancellationTokenSource.CreateLinkedTokenSource(aborted);
        limit.CancelAfter(waitLimit);
        using (limit.Token.Register(() => Abandon(node)))
        {
            var granted = await waiter.Granted.Task.ConfigureAwait(false);
            if (granted is not null)
            {
                return granted;
            }
        }
        aborted.ThrowIfCancellationRequested();
        refused.Add(1);
        return null;
    }

    private void Abandon(LinkedListNode<Waiter> node)
    {
        lock (gate)
        {
            // granted in the meantime: the reservation stands and is given back by its request
            if (node.List is null)
            {
                return;
            }
            waiting.Remove(node);
        }
        node.Value.Granted.TrySetResult(null);
        Changed?.Invoke();
    }

    private bool Fits(long bytes) =>
        reserved + bytes <= total
        && (bytes <= SmallBytes || notSmallReserved + bytes <= notSmallShare)
        && (bytes <= LargeBytes || largeReserved + bytes <= largeShare);

    private Reservation Take(long bytes)
    {
        Count(bytes, 1);
        return new Reservation(this, bytes);
    }

    private void Count(long bytes, int sign)
    {
        reserved += sign * bytes;
        if (bytes > SmallBytes)
        {
            notSmallReserved += sign * bytes;
        }
        if (bytes > LargeBytes)
        {
            largeReserved += sign * bytes;
        }
    }

    private void Give(long bytes)
    {
        lock (gate)
        {
            Count(bytes, -1);
            GrantWaiting();
        }
        Changed?.Invoke();
    }

    /// <summary>In the order they came, every waiting body that fits now; a large one that does not fit does not hold back small ones.</summary>
    private void GrantWaiting()
    {
        for (var node = waiting.First; node is not null;)
        {
            var next = node.Next;
            if (Fits(node.Value.Bytes))
            {
                waiting.Remove(node);
                node.Value.Granted.TrySetResult(Take(node.Value.Bytes));
            }
            node = next;
        }
    }

    private sealed class Waiter(long bytes)
    {
        public long Bytes { get; } = bytes;

        public TaskCompletionSource<Reservation?> Granted { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private sealed class Reservation(BodyBudget budget, long bytes) : IDisposable
    {
        private int given;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref given, 1) == 0)
            {
                budget.Give(bytes);
            }
        }
    }
}
