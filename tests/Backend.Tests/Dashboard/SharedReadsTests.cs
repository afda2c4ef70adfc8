using Backend.Dashboard;

namespace Backend.Tests.Dashboard;

/// <summary>
/// Reads of the same thing at the same time share one, and an answer is never read before its request came. Each
/// read here is a task the test ends by hand, so what runs when is the test's to say.
/// </summary>
public sealed class SharedReadsTests
{
    private readonly SharedReads shared = new();
    private readonly List<TaskCompletionSource<int>> started = [];

    private Func<Task<int>> Read() => () =>
    {
        var read = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (started) started.Add(read);
        return read.Task;
    };

    private async Task<TaskCompletionSource<int>> StartedAsync(int count)
    {
        // the reads start on the thread pool: the test waits for the count it expects, never for a time; the bound
        // only turns a read that never starts into a failure instead of a hang
        for (var turn = 0; turn < 1_000_000; turn++)
        {
            lock (started)
            {
                if (started.Count >= count) return started[count - 1];
            }
            await Task.Yield();
        }
        throw new InvalidOperationException($"read {count} never started");
    }

    [Fact]
    public async Task Requests_that_come_while_a_read_runs_share_the_next_read_not_the_running_one()
    {
        var first = shared.ReadAsync("overview", Read());
        var running = await StartedAsync(1);
        var second = shared.ReadAsync("overview", Read());
        var third = shared.ReadAsync("overview", Read());

        running.SetResult(1);
        Assert.Equal(1, await first);
        // the running read began before the second and third came: they are answered by a read of their own
        Assert.False(second.IsCompleted);
        var next = await StartedAsync(2);
        next.SetResult(2);
        Assert.Equal((2, 2), (await second, await third));
        lock (started) Assert.Equal(2, started.Count);
    }

    [Fact]
    public async Task Different_requests_read_apart_and_a_request_after_the_shared_read_started_waits_for_another()
    {
        var week = shared.ReadAsync(("overview", 7), Read());
        var weekRead = await StartedAsync(1);
        // another request reads at once, beside the running one
        var day = shared.ReadAsync(("overview", 1), Read());
        var dayRead = await StartedAsync(2);
        var queued = shared.ReadAsync(("overview", 7), Read());
        weekRead.SetResult(70);
        var queuedRead = await StartedAsync(3);
        // the queued read has started: a request now must not be given its answer
        var late = shared.ReadAsync(("overview", 7), Read());
        queuedRead.SetResult(71);
        Assert.Equal(71, await queued);
        Assert.False(late.IsCompleted);
        (await StartedAsync(4)).SetResult(72);
        dayRead.SetResult(10);
        Assert.Equal((70, 10, 72), (await week, await day, await late));
    }

    [Fact]
    public async Task A_failed_read_fails_every_request_that_shared_it_and_the_next_request_reads_again()
    {
        var first = shared.ReadAsync("funnel", Read());
        var running = await StartedAsync(1);
        var second = shared.ReadAsync("funnel", Read());
        var third = shared.ReadAsync("funnel", Read());
        running.SetResult(1);
        (await StartedAsync(2)).SetException(new InvalidOperationException("the store went away"));

        Assert.Equal(1, await first);
        Assert.Equal("the store went away", (await Assert.ThrowsAsync<InvalidOperationException>(() => second)).Message);
        Assert.Equal("the store went away", (await Assert.ThrowsAsync<InvalidOperationException>(() => third)).Message);
        var again = shared.ReadAsync("funnel", Read());
        (await StartedAsync(3)).SetResult(3);
        Assert.Equal(3, await again);
    }
}
