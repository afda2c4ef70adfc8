/*
 * Drives an Animator one frame at a time through a HeadlessHost and checks the current state and
 * the pose written to the object. Clips made by Hold keep the object at one x, so its position
 * tells which state is showing. Parameters set on the animator act at the next frame, while Play
 * changes the state at once. A frame lasts 1/60 s, and the frame counts follow from that. The
 * default machine is static and shared between tests, while each test has its own world and
 * animator.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Both keys hold the same x, so length only sets how long the clip lasts. The empty path
    /// stands for the animated object itself.
    /// </summary>
    private static AnimationClip Hold(string name, float x, bool loop = true, float length = 1f)
    {
        var b = AnimationClip.Create(name).Position("", (0f, new Vector3(x, 0, 0)), (length, new Vector3(x, 0, 0)));
        return (loop ? b.Looping() : b).Build();
    }

    /// <summary>
    /// The scale peaks at 0.25 s, which is frame 15, and the clip ends at 0.5 s. It does not loop,
    /// so the clip-end transition out of "clicked" can happen.
    /// </summary>
    private static readonly AnimationClip Click = AnimationClip.Create("click")
        .Scale("", (0f, 1f), (0.25f, 1.5f), (0.5f, 1f))
        .Build();

    // idle at x = 0, run at x = 1, win at x = 2, clicked pulses the scale once and goes back to idle
    private static readonly AnimationStateMachine Machine = new StateMachineBuilder()
        .State("idle", Hold("idle", 0))
        .State("run", Hold("run", 1))
        .State("win", Hold("win", 2, loop: false))
        .State("clicked", Click)
        .OnBool("idle", "isRunning", true, "run")
        .OnBool("run", "isRunning", false, "idle")
        .OnTrigger(StateMachineBuilder.AnyState, "win", "win")
        .OnClipEnd("clicked", "idle")
        .Build();

    private static (World, HeadlessHost, SceneObject, Animator) Setup(AnimationStateMachine? machine = null)
    {
        var world = new World();
        var host = new HeadlessHost(world);
        var obj = world.CreateObject("character");
        var animator = obj.Add(new Animator { machine = machine ?? Machine });
        // One frame runs before a test sees the animator, so tests begin with a machine that is
        // already in its first state.
        host.Frame();
        return (world, host, obj, animator);
    }

    [Fact]
    public void The_trigger_win_changes_the_state_once_and_is_used_up()
    {
        var (_, host, obj, animator) = Setup();
        Assert.Equal("idle", animator.CurrentStateName(0));

        animator.SetTrigger("win");
        // Setting a trigger only records it; the state changes when the next frame checks the
        // transitions.
        Assert.Equal("idle", animator.CurrentStateName());
        host.Frame();

        Assert.Equal("win", animator.CurrentStateName());
        Assert.Equal(2f, obj.Placement.LocalPosition.X);
        Assert.False(animator.IsTriggerSet("win"));
        // Two seconds is twice the length of the win clip. The clip does not loop and no
        // transition leaves "win", so the state must hold after its clip has ended.
        host.Frames(120);
        Assert.Equal("win", animator.CurrentStateName());
    }

    [Fact]
    public void The_bool_is_running_switches_between_states_both_ways()
    {
        var (_, host, obj, animator) = Setup();

        animator.SetBool("isRunning", true);
        host.Frame();
        Assert.True(animator.GetBool("isRunning"));
        Assert.Equal("run", animator.CurrentStateName());
        Assert.Equal(1f, obj.Placement.LocalPosition.X);
        host.Frames(10);
        Assert.Equal("run", animator.CurrentStateName());
        // The frame that made the switch left the state time at zero, so only the ten frames after
        // it count.
        Assert.Equal(10 / 60f, animator.StateTime(), 0.0001);

        animator.SetBool("isRunning", false);
        host.Frame();
        Assert.Equal("idle", animator.CurrentStateName());
        Assert.Equal(0f, obj.Placement.LocalPosition.X);

        // set and cleared between two checks: nothing happens
        animator.SetBool("isRunning", true);
        animator.SetBool("isRunning", false);
        host.Frame();
        Assert.Equal("idle", animator.CurrentStateName());
        Assert.False(animator.GetBool("never set"));
    }

    [Fact]
    public void Play_jumps_to_the_state_at_once_and_a_clip_end_transition_leaves_it()
    {
        var (world, host, obj, animator) = Setup();
        animator.SetBool("isRunning", true);
        host.Frame();

        // No transition leads from "run" to "clicked"; Play does not need one.
        Assert.True(animator.Play("clicked", 0));
        Assert.Equal("clicked", animator.CurrentStateName(0));
        Assert.Equal(1f, obj.Placement.LocalScale.X);
        host.Frames(15);
        Assert.Equal(1.5f, obj.Placement.LocalScale.X, 0.001);

        // playing it again restarts it
        animator.Play("clicked", 0);
        // Without a restart the clip would now be at frame 30, its end, with the scale back at 1
        // and not at the peak.
        host.Frames(15);
        Assert.Equal("clicked", animator.CurrentStateName());
        Assert.Equal(1.5f, obj.Placement.LocalScale.X, 0.001);

        // That makes 31 frames since the restart, just past the end of the clip. isRunning is
        // still true, so running further frames here would take the machine on from "idle" to
        // "run".
        host.Frames(16);
        Assert.Equal("idle", animator.CurrentStateName());

        // An unknown state or layer returns false, leaves the current state alone and writes a
        // line to the world's console.
        Assert.False(animator.Play("jump", 0));
        Assert.False(animator.Play("idle", 3));
        Assert.Equal("idle", animator.CurrentStateName());
        Assert.Contains(world.Console.Lines, l => l.Text.Contains("no state 'jump'", StringComparison.Ordinal));
        Assert.Contains(world.Console.Lines, l => l.Text.Contains("no layer 3", StringComparison.Ordinal));
    }

    [Fact]
    public void A_cross_fade_blends_from_the_pose_it_leaves()
    {
        var faded = new StateMachineBuilder()
            .State("idle", Hold("idle", 0))
            .State("run", Hold("run", 1))
            .OnBool("idle", "isRunning", true, "run", fade: 0.5f)
            .Build();
        var (_, host, obj, animator) = Setup(faded);

        animator.SetBool("isRunning", true);
        host.Frame();
        Assert.Equal("run", animator.CurrentStateName());
        Assert.True(animator.IsFading());
        // The fade lasts 0.5 s, or 30 frames. After 15 of them the pose is halfway from x = 0 to x
        // = 1, though the current state has been "run" since the fade began.
        host.Frames(15);
        Assert.Equal(0.5f, obj.Placement.LocalPosition.X, 0.001);
        host.Frames(15);
        Assert.Equal(1f, obj.Placement.LocalPosition.X, 0.001);
        Assert.False(animator.IsFading());
    }

    [Fact]
    public void Layers_run_their_own_states_and_a_later_layer_wins()
    {
        // States added before Layer belong to layer 0 and those after it to "overlay", layer 1.
        // "none" has no clip; once "shake" starts, both layers write the position and the later
        // one gives x = 5.
        var layered = new StateMachineBuilder()
            .State("idle", Hold("idle", 0))
            .Layer("overlay")
            .State("none", null)
            .State("shake", Hold("shake", 5))
            .OnTrigger("none", "shake", "shake")
            .Build();
        var (_, host, obj, animator) = Setup(layered);

        Assert.Equal(2, animator.LayerCount);
        Assert.Equal("none", animator.CurrentStateName(1));
        animator.SetTrigger("shake");
        host.Frames(2);

        Assert.Equal("idle", animator.CurrentStateName(0));
        Assert.Equal("shake", animator.CurrentStateName(1));
        Assert.Equal(5f, obj.Placement.LocalPosition.X);
        Assert.Equal("", animator.CurrentStateName(2));
    }

    [Theory]
    [InlineData("unknown target")]
    [InlineData("duplicate state")]
    [InlineData("empty layer")]
    public void Broken_state_machines_are_refused_when_built(string fault)
    {
        var b = new StateMachineBuilder().State("idle", null);
        // The lambdas delay the faulty calls until the assertion runs them. A duplicate state must
        // fail in State itself, with no Build; the default arm is the empty layer, which has a
        // name but no states.
        Action build = fault switch
        {
            "unknown target" => () => b.OnTrigger("idle", "go", "gone").Build(),
            "duplicate state" => () => b.State("idle", null),
            _ => () => b.Layer("second").Build(),
        };
        Assert.ThrowsAny<Exception>(build);
    }

    [Fact]
    public void Template_copies_keep_their_own_parameters()
    {
        var (world, host, obj, animator) = Setup();
        // Both animators run the same machine, so this shows that parameter values and the current
        // state belong to each animator and not to the machine.
        var copy = world.CopyTemplate(obj);
        var other = copy.Get<Animator>()!;

        other.SetBool("isRunning", true);
        host.Frame();

        Assert.Equal("run", other.CurrentStateName());
        Assert.Equal("idle", animator.CurrentStateName());
        Assert.False(animator.GetBool("isRunning"));
    }
}
