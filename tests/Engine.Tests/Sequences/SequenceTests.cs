/*
 * Pins down when sequences start, wait, resume and end, counted in frames of a headless host. Each
 * test builds a Fixture, starts an iterator on its owner component and steps frames by hand; the
 * iterators write names and frame numbers to a log that the assertions read. The step is 1/60
 * second, so 0.1 seconds are 6 frames. The first frame is number 0, and several tests run it
 * before starting a sequence so that later frame numbers equal the frames waited.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Sequences;

namespace Engine.Tests.Sequences;

public class SequenceTests
{
    /// <summary>
    /// Sequences are started on a component, so an empty one is enough to own them.
    /// </summary>
    private sealed class Host : Component { }

    /// <summary>
    /// A new world, host and log for each test, so frame numbers start over every time.
    /// </summary>
    private sealed class Fixture
    {
        public readonly World World = new();
        public readonly HeadlessHost Run;
        public readonly Host Owner;
        public readonly List<string> Log = new();

        public Fixture()
        {
            Run = new HeadlessHost(World);
            Owner = World.CreateObject("owner").Add(new Host());
        }

        public long Frame => World.Clock.FrameCount;
    }

    /// <summary>
    /// One wait between two log lines. A log with only the start line proves that the part after
    /// the wait never ran.
    /// </summary>
    private static IEnumerator<Wait> Mark(Fixture f, Wait wait, string name)
    {
        f.Log.Add($"{name}:start@{f.Frame}");
        yield return wait;
        f.Log.Add($"{name}:end@{f.Frame}");
    }

    [Theory]
    [InlineData(0.1, 6)]
    [InlineData(0.25, 15)]
    [InlineData(1.0, 60)]
    [InlineData(0.0, 1)]
    public void Game_seconds_end_on_the_first_frame_that_reaches_the_deadline(double seconds, int frames)
    {
        // For 0.1 seconds: the start is at frame 0, five frames leave it waiting, and the sixth,
        // frame 6, ends it. A wait of 0 seconds still takes one frame, as a wait is not tested in
        // the frame it begins.
        var f = new Fixture();
        f.Run.Frame(); // frame 0
        var seq = f.Owner.StartSequence(Mark(f, Wait.Seconds(seconds), "s"));
        Assert.Equal("s:start@0", f.Log[0]);
        f.Run.Frames(frames - 1);
        Assert.False(seq.IsDone);
        f.Run.Frame();
        Assert.True(seq.IsDone);
        Assert.Equal($"s:end@{frames}", f.Log[1]);
    }

    [Fact]
    public void Real_seconds_run_at_time_scale_zero_while_game_seconds_stand_still()
    {
        var f = new Fixture();
        // Set before the sequences start, so the game-time wait gains nothing during the first 30
        // frames.
        f.World.Clock.Scale = 0;
        var game = f.Owner.StartSequence(Mark(f, Wait.Seconds(0.5), "game"));
        var real = f.Owner.StartSequence(Mark(f, Wait.RealSeconds(0.5), "real"));
        // 30 frames are 0.5 seconds of real time, just enough for the real-time wait.
        f.Run.Frames(30);
        Assert.True(real.IsDone);
        Assert.False(game.IsDone);
        f.World.Clock.Scale = 1;
        // With the scale back at 1, the game wait needs its full 30 frames from here, which shows
        // it counted nothing before.
        f.Run.Frames(30);
        Assert.True(game.IsDone);
    }

    [Fact]
    public void Next_frame_and_conditions_are_tested_once_per_frame_from_the_next_frame()
    {
        var f = new Fixture();
        var flag = false;
        var tests = 0;
        f.Run.Frame();
        var seq = f.Owner.StartSequence(Mark(f, Wait.Until(() => { tests++; return flag; }), "u"));
        // Starting the sequence does not test the condition. The first test comes with the next
        // frame.
        Assert.Equal(0, tests);
        f.Run.Frames(3);
        Assert.Equal(3, tests);
        flag = true;
        f.Run.Frame();
        Assert.True(seq.IsDone);
        // Three frames with a false answer and one with a true one make four calls, so the
        // condition is asked once per frame.
        Assert.Equal(4, tests);
    }

    [Fact]
    public void Stopping_through_the_handle_ends_it_without_running_the_rest()
    {
        var f = new Fixture();
        var seq = f.Owner.StartSequence(Mark(f, Wait.Seconds(0.1), "s"));
        seq.Stop();
        // 20 frames are well past the 0.1 seconds, so a sequence that was only paused would have
        // logged its end.
        f.Run.Frames(20);
        Assert.True(seq.IsDone);
        Assert.True(seq.WasStopped);
        Assert.Single(f.Log);
    }

    [Fact]
    public void Destroying_the_owner_ends_its_sequences()
    {
        var f = new Fixture();
        var seq = f.Owner.StartSequence(Mark(f, Wait.Seconds(0.2), "s"));
        // The first Owner is the fixture's component, the second is the scene object that carries
        // it.
        f.Owner.Owner.Destroy();
        f.Run.Frame();
        Assert.True(seq.IsDone);
        f.Run.Frames(20);
        Assert.Single(f.Log);
    }

    [Fact]
    public void Nested_sequence_resumes_its_parent_in_the_frame_it_ends()
    {
        var f = new Fixture();
        IEnumerator<Wait> Outer()
        {
            f.Log.Add($"outer:start@{f.Frame}");
            // Waiting on the handle of another sequence. The inner one is started while this
            // argument is evaluated, so its start line is logged in the same frame.
            yield return Wait.For(f.Owner.StartSequence(Mark(f, Wait.Seconds(0.1), "inner")));
            f.Log.Add($"outer:after-inner@{f.Frame}");
            yield return Wait.For(f.Owner.StartSequence(Mark(f, Wait.NextFrame, "second")));
            f.Log.Add($"outer:end@{f.Frame}");
        }
        f.Run.Frame();
        var outer = f.Owner.StartSequence(Outer());
        // Frames 1 to 7. The inner sequence ends in frame 6 and the outer one goes on in that same
        // frame; the second waits one frame, and both end in frame 7. A lost frame at either
        // hand-over would leave the outer one unfinished.
        f.Run.Frames(7);
        Assert.True(outer.IsDone);
        Assert.Equal(new[]
        {
            "outer:start@0", "inner:start@0", "inner:end@6", "outer:after-inner@6",
            "second:start@6", "second:end@7", "outer:end@7",
        }, f.Log);
    }

    [Fact]
    public void Sequence_runs_at_once_up_to_its_first_wait_and_after_the_per_frame_hooks()
    {
        var f = new Fixture();
        var order = new List<string>();
        var probe = f.World.CreateObject("probe").Add(new FrameProbe { Order = order });
        IEnumerator<Wait> Steps()
        {
            order.Add("seq:first");
            yield return Wait.NextFrame;
            order.Add("seq:resumed");
        }
        f.Owner.StartSequence(Steps());
        // No frame has run yet: StartSequence itself runs the code up to the first yield.
        Assert.Equal(new[] { "seq:first" }, order);
        f.Run.Frame();
        // Sequences resume after OnFrame and before OnAfterFrame, so they see what OnFrame did and
        // OnAfterFrame sees what they did.
        Assert.Equal(new[] { "seq:first", "probe:frame", "seq:resumed", "probe:after" }, order);
        Assert.NotNull(probe);
    }

    [Fact]
    public void An_exception_inside_a_sequence_ends_only_that_sequence()
    {
        var f = new Fixture();
        IEnumerator<Wait> Bad()
        {
            yield return Wait.NextFrame;
            throw new InvalidOperationException("broken step");
        }
        var bad = f.Owner.StartSequence(Bad());
        // Started after the failing one and needing 3 frames, so it is still waiting when the
        // exception is thrown in the first.
        var good = f.Owner.StartSequence(Mark(f, Wait.Seconds(0.05), "g"));
        f.Run.Frames(5);
        Assert.True(bad.IsDone);
        Assert.True(good.IsDone);
        // The exception does not reach the caller of Frames. It is only found as a line in the
        // world's console.
        Assert.Contains(f.World.Console.Lines, l => l.Text.Contains("broken step"));
    }

    private sealed class FrameProbe : Component
    {
        /// <summary>
        /// Must be set before the component gets its first frame; the null! only quiets the
        /// compiler.
        /// </summary>
        public List<string> Order = null!;
        protected override void OnFrame() => Order.Add("probe:frame");
        protected override void OnAfterFrame() => Order.Add("probe:after");
    }
}
