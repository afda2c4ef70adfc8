using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Game.Content.Prototypes;

/// <summary>
/// Drives a weightless dynamic body straight along its forward axis at a steady speed once the
/// player first taps, so it still collides (and hears contacts) like any moving body but is
/// never knocked off its line or turned by what it hits.
/// </summary>
public sealed class DriveForward : Component
{
    public float speed = 4f;

    private PhysicsBody? body;
    private Vector3 line;
    private Quaternion heading;
    private bool driving;

    protected override void OnFirstFrame()
    {
        body = Get<PhysicsBody>();
        line = Placement.Position;
        heading = Placement.Rotation;
    }

    protected override void OnFrame()
    {
        if (Input.PointerWentDown) driving = true;
        if (body is null) return;
        var forward = Vector3.Transform(Vector3.UnitZ, heading);
        var along = Vector3.Dot(Placement.Position - line, forward);
        Placement.Position = line + forward * along;
        Placement.Rotation = heading;
        body.Velocity = driving ? forward * speed : Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }
}
