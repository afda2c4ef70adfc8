using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Game.Tests.Prototypes;

public sealed class PlayerTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) <= 1e-3f, $"expected {expected}, got {actual}");

    private static Colour ColourOf(SceneObject box) => box.Get<MeshView>()!.Material.Colour;

    // frames until the runner carries a box again, at most a second's worth
    private static int FramesUntilCarrying(RunnerRig rig)
    {
        for (var frames = 0; frames < 60; frames++)
        {
            if (rig.Player.box is not null) return frames;
            rig.Host.Frame();
        }
        return -1;
    }

    [Fact]
    public void Three_taps_a_second_apart_start_the_run_drop_the_scenes_box_and_then_the_spawned_one()
    {
        using var rig = new RunnerRig();
        rig.Host.Frames(30);
        Assert.Equal(0f, rig.Runner.Placement.Position.Z);

        // first tap: the run starts, the box stays in the runner's hands
        rig.Tap();
        Assert.True(rig.Runner.Placement.Position.Z > 0f);
        Assert.True(RunnerRig.Carried(rig.FirstBox, rig.Runner));
        var z0 = rig.Runner.Placement.Position.Z;
        rig.Host.Seconds(1.0 - 2 / 60.0);
        Assert.Equal(z0 + RunnerRig.Speed * (1f - 2f / 60f), rig.Runner.Placement.Position.Z, 1e-3f);

        // second tap: the scene's box is let go and falls; a new one comes 0.3 s later
        rig.Host.PressPointer(270f, 480f);
        rig.Host.Frame();
        var dropped = rig.FirstBox;
        Assert.Null(dropped.Parent);
        Assert.False(dropped.Get<PhysicsBody>()!.isKinematic);
        // let go with a push of 1 straight down: a 1 kg box leaves at 1 unit per second
        var push = dropped.Get<PhysicsBody>()!;
        Near(new Vector3(0f, -1f / push.mass, 0f), push.Velocity);
        Assert.Null(rig.Player.box);
        rig.Host.ReleasePointer(270f, 480f);
        var wait = FramesUntilCarrying(rig);
        Assert.InRange(wait, 17, 18);
        var spawned = rig.Player.box!;
        Assert.NotSame(dropped, spawned);
        Assert.True(RunnerRig.Carried(spawned, rig.Runner));
        Assert.Equal(Vector3.Zero, spawned.Placement.LocalPosition);
        Assert.Equal(Quaternion.Identity, spawned.Placement.Rotation);
        Assert.Contains(ColourOf(spawned), RunnerRig.Colours);
        Assert.NotNull(spawned.Get<Box>()!.particle);
        Assert.Same(spawned, spawned.Get<Box>()!.particle!.Owner.Parent);
        // the dropped box has fallen to the floor meanwhile and stays behind
        rig.Host.Seconds(0.6);
        Assert.Equal(0.3f, dropped.Placement.Position.Y, 0.02f);
        Assert.True(dropped.Placement.Position.Z < rig.Runner.Placement.Position.Z - 1f);

        // third tap, a second after the second: the spawned box goes the same way
        rig.Host.Seconds(1.0 - (wait + 1) / 60.0 - 0.6);
        rig.Tap();
        Assert.Null(spawned.Parent);
        Assert.False(spawned.Get<PhysicsBody>()!.isKinematic);
        Assert.InRange(FramesUntilCarrying(rig), 16, 17);
        Assert.Equal(3, rig.Boxes.Count);
    }

    [Fact]
    public void A_tap_while_the_new_box_is_pending_drops_nothing_and_spawns_no_extra_box()
    {
        using var rig = new RunnerRig();
        rig.Tap();
        rig.Host.Seconds(0.5);
        rig.Tap();
        Assert.Null(rig.Player.box);
        rig.Host.Seconds(0.1);
        rig.Tap();
        Assert.Null(rig.Player.box);

        rig.Host.Seconds(1.0);
        var carried = Assert.Single(rig.Boxes, b => RunnerRig.Carried(b.Owner, rig.Runner));
        Assert.Same(rig.Player.box, carried.Owner);
        Assert.Equal(2, rig.Boxes.Count);
        // the next tap drops the one box there is
        rig.Tap();
        Assert.DoesNotContain(rig.Boxes, b => RunnerRig.Carried(b.Owner, rig.Runner));
    }

    [Fact]
    public void New_boxes_take_their_colours_from_the_list()
    {
        using var rig = new RunnerRig();
        rig.Tap();
        var seen = new List<Colour>();
        for (var i = 0; i < 12; i++)
        {
            rig.Tap();
            rig.Host.Seconds(0.4);
            seen.Add(ColourOf(rig.Player.box!));
        }
        Assert.All(seen, c => Assert.Contains(c, RunnerRig.Colours));
        Assert.True(seen.Distinct().Count() == RunnerRig.Colours.Length, $"twelve boxes came out in only {seen.Distinct().Count()} of the colours");
        // each box owns its material: later boxes did not repaint earlier ones
        var dropped = rig.Boxes.Where(b => b.Owner != rig.Player.box).Select(b => ColourOf(b.Owner)).ToList();
        Assert.Equal(seen.Take(11), dropped.Skip(1));
    }

    [Fact]
    public void The_second_runner_starts_on_the_first_tap_and_keeps_going()
    {
        using var rig = new RunnerRig();
        var jogger = rig.World.CreateObject("Jogger");
        jogger.Add(new PlayerRun { speed = 3f });
        rig.Host.Frames(20);
        Assert.Equal(Vector3.Zero, jogger.Placement.Position);

        rig.Tap();
        rig.Host.Seconds(2.0 - 2 / 60.0);
        Assert.Equal(6f, jogger.Placement.Position.Z, 1e-3f);
        Assert.Equal(0f, jogger.Placement.Position.X);
        Assert.Equal(0f, jogger.Placement.Position.Y);
        rig.Tap();
        rig.Host.Seconds(1.0 - 2 / 60.0);
        Assert.Equal(9f, jogger.Placement.Position.Z, 1e-3f);
    }
}
