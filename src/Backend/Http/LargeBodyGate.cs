namespace Backend.Http;

/// <summary>
/// Lets only a few large bodies be read and worked on at once, so many big uploads together cost a few bodies'
/// memory rather than all of them; small bodies (what the game sends) never wait. A request whose client gives up
/// while it waits simply ends.
/// </summary>
public sealed class LargeBodyGate : IDisposable
{
    /// <summary>A body above this, or of unknown length, is large.</summary>
    public const long LargeBytes = 1024 * 1024;

    public const int AtOnce = 2;

    private readonly SemaphoreSlim permits = new(AtOnce, AtOnce);

    /// <summary>Waits for a turn when the request's body is large; dispose the result to give the turn back.</summary>
    public async Task<IDisposable?> EnterAsync(HttpRequest request, CancellationToken aborted)
    {
        if (request.ContentLength is { } length && length <= LargeBytes)
        {
            return null;
        }
        await permits.WaitAsync(aborted);
        return new Turn(permits);
    }

    public void Dispose() => permits.Dispose();

    private sealed class Turn(SemaphoreSlim permits) : IDisposable
    {
        private int released;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref released, 1) == 0)
            {
                permits.Release();
            }
        }
    }
}
