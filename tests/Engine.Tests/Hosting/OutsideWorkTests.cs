/*
 * Checks that a HeadlessHost with WaitForOutsideWork set holds a frame back until tracked tasks
 * and web requests have ended. Tasks are registered through world.TrackOutsideWork and hand
 * results back with MainThread.Post, whose actions run within the frame. OutsideLimit bounds the
 * wait, so a task that never ends delays the frame but does not prevent it.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Web;

namespace Engine.Tests.Hosting;

public sealed class OutsideWorkTests
{
    [Fact]
    public void With_outside_work_waited_for_a_workers_post_and_a_web_answer_land_on_the_very_next_frame()
    {
        using var server = LoopbackServer.Answering(200, "OK", "hello");
        using var world = new World();
        var host = new HeadlessHost(world) { WaitForOutsideWork = true };
        // No frame has the number -1, so a final 0 proves that the posted action ran, and ran in
        // the first frame.
        var posted = -1L;
        // the worker stands for an outside SDK that answers a little later on its own thread
        var worker = Task.Run(async () =>
        {
            await Task.Delay(50);
            world.MainThread.Post(() => posted = world.Frame);
        });
        world.TrackOutsideWork(worker);
        var request = world.Send(WebRequest.Get(server.Url("/")));

        host.Frame();

        Assert.Equal(0, posted);
        Assert.True(request.Succeeded, request.Error);
        Assert.Equal("hello", request.Text);
        Assert.Empty(world.OutsideWorkInFlight);
        Assert.Empty(world.RequestsInFlight);
    }

    [Fact]
    public void Work_started_by_outside_work_while_the_host_waits_is_waited_for_before_the_same_frame()
    {
        using var world = new World();
        var host = new HeadlessHost(world) { WaitForOutsideWork = true };
        var posted = -1L;
        // a check whose end starts the fetch that answers, as the remote configuration does
        var check = Task.Run(async () =>
        {
            await Task.Delay(20);
            // The inner task is tracked before the outer one ends, so there is no moment without
            // work in flight. A host that looked only at the tasks present at the start would stop
            // waiting after about 20 ms and miss the post at about 70 ms.
            world.TrackOutsideWork(Task.Run(async () =>
            {
                await Task.Delay(50);
                world.MainThread.Post(() => posted = world.Frame);
            }));
        });
        world.TrackOutsideWork(check);

        host.Frame();

        Assert.Equal(0, posted);
        Assert.Empty(world.OutsideWorkInFlight);
    }

    [Fact]
    public void Outside_work_that_never_ends_costs_one_limit_and_a_console_line_and_the_frame_still_runs()
    {
        using var world = new World();
        var host = new HeadlessHost(world) { WaitForOutsideWork = true, OutsideLimit = TimeSpan.FromMilliseconds(50) };
        var never = new TaskCompletionSource();
        world.TrackOutsideWork(never.Task);

        host.Frame();

        Assert.Equal(0, world.Frame);
        Assert.Contains(world.Console.Texts, t => t.StartsWith("outside work did not finish", StringComparison.Ordinal));
        // The task is completed only after the asserts, so it was pending throughout Frame().
        never.SetResult();
    }
}
