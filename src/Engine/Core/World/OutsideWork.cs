using Engine.Web;

namespace Engine.Core;

/// <summary>
/// What a world has under way outside its frames: web requests sent through it, and tasks an
/// outside SDK or a backend noted (a video's preparation), so a host that lets outside work finish
/// between fixed steps knows what to wait for.
/// </summary>
internal sealed class OutsideWork
{
    private readonly List<WebRequest> inFlight = new();
    private readonly List<Task> tasks = new();

    /// <summary>Notes a request that is under way. Main thread only.</summary>
    public void Sent(WebRequest request)
    {
        if (request.IsDone) return;
        inFlight.RemoveAll(static r => r.IsDone);
        inFlight.Add(request);
    }

    /// <summary>Requests not finished yet. Main thread only.</summary>
    public IReadOnlyList<WebRequest> Requests
    {
        get
        {
            inFlight.RemoveAll(static r => r.IsDone);
            return inFlight;
        }
    }

    /// <summary>Notes a task that is under way. Safe from any thread.</summary>
    public void Track(Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        lock (tasks)
        {
            tasks.RemoveAll(static t => t.IsCompleted);
            if (!task.IsCompleted) tasks.Add(task);
        }
    }

    /// <summary>Tasks not finished yet (a copy). Safe from any thread.</summary>
    public IReadOnlyList<Task> Tasks
    {
        get
        {
            lock (tasks)
            {
                tasks.RemoveAll(static t => t.IsCompleted);
                return tasks.ToArray();
            }
        }
    }
}
