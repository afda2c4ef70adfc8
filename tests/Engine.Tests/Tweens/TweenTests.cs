/*
 * Checks the easing curves on their own and then tweens run by a world under a headless host. The
 * tween tests create a target, start a tween, step a number of frames and read the target's
 * placement. A frame is 1/60 second, so durations turn into frame counts: 0.1 seconds are 6
 * frames.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Tweens;

namespace Engine.Tests.Tweens;

public class TweenTests
{
    /// <summary>
    /// The middle values follow from the powers: InQuad gives 0.5 squared = 0.25, OutQuad 1 - 0.25
    /// = 0.75, and InQuint 0.5 to the fifth = 0.03125. Bounce and elastic are checked at an end,
    /// where the value is exact.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.OutBounce, 1f, 1f)]
    [InlineData(Ease.OutElastic, 0f, 0f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    public void Easings_hit_their_known_values(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Apply(ease, t), 4);
    }

    [Fact]
    public void Every_easing_starts_at_zero_and_ends_at_one()
    {
        // Runs over the enum itself, so an easing added later is covered without a change here.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Apply(ease, 0f), 4);
            Assert.Equal(1f, Easing.Apply(ease, 1f), 4);
        }
    }

    [Fact]
    public void Move_reaches_its_target_and_completes_once()
    {
        var world = new World();
        var host = new HeadlessHost(world);
        var obj = world.CreateObject("o");
        var done = 0;
        world.Tweens.LocalMove(obj.Placement, new Vector3(6, 0, 0), 0.1f, Ease.Linear).Then(() => done++);
        // Half of the 6 frames, and with a linear ease half of the way: x = 3.
        host.Frames(3);
        Assert.Equal(3f, obj.Placement.LocalPosition.X, 3);
        host.Frames(3);
        Assert.Equal(6f, obj.Placement.LocalPosition.X, 3);
        Assert.Equal(1, done);
        // Runs on past the end to show that a finished tween does not call its callback again.
        host.Frames(5);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Game_time_tweens_stand_still_at_time_scale_zero_but_real_time_ones_run()
    {
        var world = new World();
        var host = new HeadlessHost(world);
        var a = world.CreateObject("a");
        var b = world.CreateObject("b");
        world.Tweens.Scale(a.Placement, 2f, 0.2f, Ease.Linear);
        world.Tweens.Scale(b.Placement, 2f, 0.2f, Ease.Linear).RealTime();
        // Set after both tweens were started, so the scale is looked at while they run and not
        // just at their creation.
        world.Clock.Scale = 0;
        // 20 frames are about 0.33 seconds, more than the 0.2 the real-time tween needs.
        host.Frames(20);
        Assert.Equal(1f, a.Placement.LocalScale.X, 3);
        Assert.Equal(2f, b.Placement.LocalScale.X, 3);
    }

    [Fact]
    public void Tween_of_a_destroyed_target_is_dropped_silently()
    {
        var world = new World();
        var host = new HeadlessHost(world);
        var obj = world.CreateObject("o");
        var done = false;
        var tween = world.Tweens.Move(obj.Placement, Vector3.One, 0.5f).Then(() => done = true);
        host.Frame();
        obj.Destroy();
        // One second, twice the tween's duration, so a tween still running would have ended and
        // called back by now.
        host.Frames(60);
        // IsDone alone does not mean the target was reached: here it is true although the callback
        // never ran.
        Assert.True(tween.IsDone);
        Assert.False(done);
        Assert.DoesNotContain(world.Console.Lines, l => l.Level == Engine.Diagnostics.LogLevel.Error);
    }
}
