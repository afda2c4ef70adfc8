using Engine.Core;

namespace Platform.RemoteConfig;

/// <summary>The service SDK's way back to the main thread from a task that completes on a worker thread.</summary>
public static class MainThreadTasks
{
    /// <summary>
    /// Runs <paramref name="continuation"/> with the finished task on the world's main thread, at the
    /// start of the frame after the task completes. The returned task ends once it has run.
    /// </summary>
    public static Task ContinueOnMainThread(this Task task, World world, Action<Task> continuation)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var posting = task.ContinueWith(t => world.MainThread.Post(() =>
        {
            try
            {
                continuation(t);
                done.TrySetResult();
            }
            catch (Exception e)
            {
                done.TrySetException(e);
                throw;
            }
        }), TaskScheduler.Default);
        world.TrackOutsideWork(posting);
        return done.Task;
    }

    public static Task ContinueOnMainThread<T>(this Task<T> task, World world, Action<Task<T>> continuation) =>
        ((Task)task).ContinueOnMainThread(world, _ => continuation(task));
}
