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
#pragma warning disable RS0030 // the one place a finished task's result is read
            result = task.GetAwaiter().GetResult();
#pragma warning restore RS0030
            return true;
        }
        result = default;
        return false;
    }
}
