/*
 * Checks that Character turns its bone toward the target's final position in each frame. The
 * target is moved twice per frame, by Walk in the per-frame updates and by a tween on its parent,
 * so a bone turned before either move would point at an outdated place. Removing the target
 * afterwards must log no error.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Tweens;

namespace Game.Tests.Prototypes;

public sealed class CharacterTests
{
    // moves its object along +x during the per-frame updates
    private sealed class Walk : Component
    {
        protected override void OnFrame() => Placement.LocalPosition += new Vector3(1f, 0f, 0f);
    }

    [Fact]
    public void The_bone_faces_where_the_target_is_after_the_frames_moves()
    {
        using var world = new World();
        var host = new HeadlessHost(world);
        var body = world.CreateObject("body");
        body.Placement.LocalPosition = new Vector3(0f, 0f, 0f);
        // The turned body gives the bone a rotated parent, so a direction applied as a local
        // rotation would miss the target.
        body.Placement.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        var bone = body.CreateChild("neck");
        bone.Placement.LocalPosition = new Vector3(0f, 1.5f, 0f);
        // the target walks in the per-frame updates while a tween, which runs after them, carries it along z
        var carrier = world.CreateObject("carrier");
        var target = carrier.CreateChild("target");
        target.Placement.LocalPosition = new Vector3(-3f, 1.5f, 4f);
        target.Add(new Walk());
        body.Add(new Character { bone = bone.Placement, target = target.Placement });
        world.Tweens.LocalMove(carrier.Placement, new Vector3(0f, 0f, 20f), 1f, Ease.Linear);

        for (var i = 0; i < 5; i++)
        {
            host.Frame();
            var towards = Vector3.Normalize(target.Placement.Position - bone.Placement.Position);
            // A dot product of 0.99999 allows about a quarter of a degree. The first walking step
            // alone, from x = -3 to -2 at z = 4, shifts the bearing by about 10 degrees, so aiming
            // one step late fails.
            Assert.True(Vector3.Dot(bone.Placement.Forward, towards) > 0.99999f, $"frame {i}: facing {bone.Placement.Forward}, target along {towards}");
            Assert.True(bone.Placement.Up.Y > 0.99f);
        }

        target.Destroy();
        host.Frames(2);
        Assert.DoesNotContain(world.Console.Lines, l => l.Level == Engine.Diagnostics.LogLevel.Error);
    }
}
