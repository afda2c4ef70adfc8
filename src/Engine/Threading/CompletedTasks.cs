namespace Engine.Threading;

/// <summary>Reading a task's outcome without ever blocking: only a task that has completed gives one.</summary>
public static class CompletedTasks
{
    /// <summary>The result of a task that completed successfully; false while it runs, or when it failed or was cancelled.</summary>
    public static bool TryGetResult<T>(this Task<T>? task, out T? result)
    {
        if (task is { IsCompletedSuccessfully: true })
        {
            // completed: this returns at once
            result = task.GetAwaiter().GetResult();
            return true;
        }
        result = default;
        return false;
    }
}
