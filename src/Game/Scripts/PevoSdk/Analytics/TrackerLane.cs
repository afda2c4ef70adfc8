using Engine.Core;

namespace PevoSdk;

/// <summary>
/// The tracker's worker: work given to it runs on a pool thread, one piece after the other in the order given, beside
/// the game's frames. A failure of one piece is written to the console and costs nothing but that piece.
/// </summary>
internal sealed class TrackerLane
{
    private readonly object gate = new();
    private Task tail = Task.CompletedTask;

    public bool Idle
    {
        get
        {
            lock (gate) return tail.IsCompleted;
        }
    }

    /// <summary>Runs <paramref name="work"/> after everything given before; the task ends when it has run.</summary>
    public Task Run(Action work, World? world)
    {
        lock (gate)
        {
            tail = tail.ContinueWith(_ =>
            {
                try
                {
                    work();
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException
                                              or InvalidOperationException or ArgumentException)
                {
                    // a failure of the worker's costs a check, never a record: the files stay as they are
                    world?.MainThread.Post(() => world.Console.Error($"Event tracker: {e.GetType().Name}: {e.Message}"));
                }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            // a headless run that settles outside work waits for the worker as for a request
            world?.TrackOutsideWork(tail);
            return tail;
        }
    }
}
