using System.Numerics;
using Engine.Core;

namespace Game.Content.Prototypes;

/// <summary>
/// Keeps its object (a camera) at a fixed offset from a target, easing toward it so the view
/// glides instead of jerking, and looking at a point a little ahead of the target.
/// </summary>
public sealed class FollowCamera : Component
{
    public Placement? target;

    /// <summary>Where the camera sits relative to the target, in world axes.</summary>
    public Vector3 offset = new(0f, 9f, -8f);

    /// <summary>The point looked at, relative to the target.</summary>
    public Vector3 lookOffset = Vector3.Zero;

    /// <summary>How quickly the camera catches up, per second (higher is stiffer).</summary>
    public float stiffness = 6f;

    protected override void OnFirstFrame() => Snap();

    /// <summary>Puts the camera where it should be at once.</summary>
    public void Snap()
    {
        if (!target.IsLive()) return;
        Placement.Position = target!.Position + offset;
        Placement.LookAt(target.Position + lookOffset);
    }

    protected override void OnAfterFrame()
    {
        if (!target.IsLive()) return;
        var wanted = target!.Position + offset;
        var k = 1f - MathF.Exp(-stiffness * Clock.FrameTime);
        Placement.Position = Vector3.Lerp(Placement.Position, wanted, k);
        Placement.LookAt(Placement.Position - offset + lookOffset);
    }
}
