using System.Collections.Concurrent;

namespace Engine.Threading;

/// <summary>
/// Work posted from other threads (task continuations of outside SDKs) to run on the main
/// thread. The world drains it at the start of every frame, before physics, in the order posted.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> pending = new();

    /// <summary>Queues <paramref name="action"/> for the next frame's start; safe from any thread.</summary>
    public void Post(Action action) => pending.Enqueue(action);

    public int Count => pending.Count;

    /// <summary>
    /// Runs what was queued when the drain began; work posted while it runs waits for the next
    /// frame, so a continuation that posts itself cannot stall a frame.
    /// </summary>
    public void Drain(Action<Exception> report)
    {
        var n = pending.Count;
        for (var i = 0; i < n && pending.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                report(e);
            }
        }
    }
}
