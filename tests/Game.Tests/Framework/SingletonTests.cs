/*
 * Checks the Singleton base through a bare service: which instance stays registered after
 * duplicates, scene reloads and disposed worlds, how its log lines are named, and how long its
 * waiting sequences last. Instance is static, so each test works in its own TestWorld and disposes
 * it to leave nothing registered. Time moves in steps of 1/60 second, which makes the tenth of a
 * second in the waits six frames.
 */
namespace Game.Tests.Framework;

/// <summary>A service with nothing of its own, to see the base alone.</summary>
public sealed class ProbeService : Singleton<ProbeService>
{
    /// <summary>
    /// Set by a test to tell a surviving instance from a newly built one, which would hold 0.
    /// </summary>
    public int data;
}

public sealed class SingletonTests
{
    [Fact]
    public void A_second_instance_is_gone_at_the_end_of_its_frame_and_the_first_stays_registered()
    {
        using var t = new TestWorld();
        var first = t.World.CreateObject("First").Add<ProbeService>();
        t.Host.Frame();

        var second = t.World.CreateObject("Second").Add<ProbeService>();
        // The duplicate lives on until the frame ends, but Instance must not point to it even in
        // between.
        Assert.False(second.Owner.IsDestroyed);
        Assert.Same(first, ProbeService.Instance);

        t.Host.Frame();
        Assert.True(second.Owner.IsDestroyed);
        Assert.False(first.Owner.IsDestroyed);
        Assert.Same(first, ProbeService.Instance);
        Assert.True(first.Owner.SurvivesSceneChanges);
    }

    [Fact]
    public void Reloading_the_scene_of_the_services_keeps_the_surviving_instance_with_its_data_and_status()
    {
        using var t = new TestWorld();
        // The scene builds a new ProbeService at each load, so loading it again creates a
        // duplicate that has to give way to the survivor.
        t.World.Scenes.Register(1, "services", b => b.CreateRoot("Service").Add<ProbeService>());
        t.World.LoadSceneNow(1);
        var first = ProbeService.Instance!;
        first.data = 42;
        first.SetStatus(ProbeService.Status.ready);

        t.World.LoadScene(1);
        // Two frames give the requested load and the removal of the duplicate time to finish.
        t.Host.Frame();
        t.Host.Frame();

        Assert.Same(first, ProbeService.Instance);
        Assert.Equal(42, first.data);
        Assert.Equal(ProbeService.Status.ready, first.GetStatus());
        Assert.Single(t.World.FindAll<ProbeService>());
    }

    [Fact]
    public void An_instance_left_over_from_a_disposed_world_counts_as_none()
    {
        ProbeService old;
        using (var before = new TestWorld())
        {
            old = before.World.CreateObject("Old").Add<ProbeService>();
        }
        // The variable old still refers to the object, so null here comes from Instance checking
        // or clearing its registration, not from the object being gone from memory.
        Assert.Null(ProbeService.Instance);

        using var t = new TestWorld();
        var fresh = t.World.CreateObject("Fresh").Add<ProbeService>();
        Assert.Same(fresh, ProbeService.Instance);
        Assert.False(fresh.Owner.IsDestroyed);
        Assert.NotSame(old, fresh);
    }

    [Fact]
    public void Log_names_the_registered_instance_and_SetStatus_writes_one_status_line()
    {
        using var t = new TestWorld();
        var game = t.World.CreateObject("Game").Add<ProbeService>();
        var duplicate = t.World.CreateObject("Other").Add<ProbeService>();

        // Logging through the duplicate still prints [Game], because the name is taken from the
        // registered instance and not from the caller.
        duplicate.Log("hello");
        game.SetStatus(ProbeService.Status.ready);

        Assert.Equal(new[] { "<color=white>[Game]</color> ---> hello", "<color=white>[Game]</color> ---> Status : ready" }, t.Lines);
        Assert.Equal(ProbeService.Status.ready, game.GetStatus());
    }

    [Theory]
    [InlineData(true, false)]   // already ready, no action
    [InlineData(false, true)]   // the action makes it ready
    public void WaitInit_ends_a_tenth_of_a_second_after_it_starts(bool readyBefore, bool actionSetsReady)
    {
        using var t = new TestWorld();
        var service = t.World.CreateObject("Service").Add<ProbeService>();
        if (readyBefore) service.SetStatus(ProbeService.Status.ready);
        var ran = 0;
        Action? action = actionSetsReady ? () => { ran++; service.SetStatus(ProbeService.Status.ready); } : null;

        var start = t.World.Clock.Time;
        var sequence = service.StartSequence(service.WaitInit(action));
        // Checked before any frame has run: the action is called as soon as the sequence starts,
        // and just once.
        Assert.Equal(actionSetsReady ? 1 : 0, ran);

        // Five frames are about 0.083 seconds, still short of the tenth; the sixth completes it.
        // The wait applies even when the service was ready beforehand.
        t.Host.Frames(5);
        Assert.False(sequence.IsDone);
        t.Host.Frame();
        Assert.True(sequence.IsDone);
        Assert.Equal(0.1, t.World.Clock.Time - start, 4);
    }

    [Fact]
    public void WaitInit_of_a_service_that_never_becomes_ready_keeps_waiting()
    {
        using var t = new TestWorld();
        var service = t.World.CreateObject("Service").Add<ProbeService>();
        var sequence = service.StartSequence(service.WaitInit(null));

        // Three seconds is thirty times the closing delay, so a wait that ended on time alone
        // would be caught.
        t.Host.Seconds(3);
        Assert.False(sequence.IsDone);

        service.SetStatus(ProbeService.Status.ready);
        Assert.True(t.Host.Until(() => sequence.IsDone, 10));
    }

    [Fact]
    public void WaitUntilBoolCheck_reads_the_condition_afresh_and_ends_a_tenth_after_it_holds()
    {
        using var t = new TestWorld();
        var service = t.World.CreateObject("Service").Add<ProbeService>();
        var open = false;
        // The lambda captures the variable itself, so setting open later changes what the running
        // sequence reads.
        var sequence = service.StartSequence(service.WaitUntilBoolCheck(() => open));

        t.Host.Frames(10);
        Assert.False(sequence.IsDone);
        open = true;
        // The sequence notices the change during this frame, so the tenth of a second is measured
        // from its end and not from the assignment.
        t.Host.Frame();
        var held = t.World.Clock.Time;
        Assert.True(t.Host.Until(() => sequence.IsDone, 20));
        Assert.Equal(0.1, t.World.Clock.Time - held, 4);
    }
}
