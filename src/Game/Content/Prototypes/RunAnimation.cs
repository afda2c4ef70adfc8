using System.Numerics;
using Engine.Animation;
using Engine.Core;

namespace Game.Content.Prototypes;

/// <summary>
/// Tells an animator whether its object is on the move, through the bool "isRunning", for
/// figures whose movers know nothing of animation.
/// </summary>
public sealed class RunAnimation : Component
{
    public Animator? animator;

    private Vector3 last;
    private bool known;

    protected override void OnAfterFrame()
    {
        var now = Placement.Position;
        var moved = known && Clock.FrameTime > 0f && Vector3.DistanceSquared(now, last) > 1e-8f;
        if (Clock.FrameTime > 0f && animator.IsLive()) animator!.SetBool("isRunning", moved);
        last = now;
        known = true;
    }
}
