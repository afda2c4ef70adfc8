using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Tweens;

namespace Game.Content.Demo;

/// <summary>
/// One candy piece on the demo table. It sits kinematic in its slot until knocked loose; then it
/// falls with the physics, and once it has lain still for a while it turns kinematic again and
/// glides back to its slot, so the table never runs out of pieces.
/// </summary>
public sealed class DemoPiece : Component
{
    /// <summary>Below this speed (units a second) and spin (radians a second) a loose piece counts as still.</summary>
    public const float StillSpeed = 0.08f;
    public const float StillSpin = 0.25f;

    /// <summary>Frames in a row a piece must be still to count as resting.</summary>
    public const int StillFrames = 20;

    public PhysicsBody? body;

    public DemoController? controller;

    public Vector3 homePosition;

    public Quaternion homeRotation = Quaternion.Identity;

    /// <summary>Seconds a piece lies on the table before it goes back.</summary>
    public float restSeconds = 2.5f;

    public float returnSeconds = 0.9f;

    private int stillFrames;
    private float rested;
    private bool sparked;

    public DemoPieceState State { get; private set; }

    /// <summary>The loose piece has touched the table since it was knocked.</summary>
    public bool TouchedTable { get; private set; }

    /// <summary>Lets the piece fall, pushed by <paramref name="impulse"/> at an offset from its centre (so it tumbles). False when it is not in its slot.</summary>
    public bool KnockLoose(Vector3 impulse, Vector3 offset)
    {
        if (State != DemoPieceState.Home || body is null) return false;
        body.SetKinematicNow(false);
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        body.ApplyImpulse(impulse, Placement.Position + offset);
        State = DemoPieceState.Loose;
        stillFrames = 0;
        sparked = false;
        TouchedTable = false;
        return true;
    }

    protected override void OnCreated()
    {
        homePosition = Placement.Position;
        homeRotation = Placement.Rotation;
    }

    protected override void OnFrame()
    {
        if (body is null) return;
        switch (State)
        {
            case DemoPieceState.Loose:
                stillFrames = IsStill() ? stillFrames + 1 : 0;
                // a piece that left the table goes back without waiting
                if (Placement.Position.Y < -3f) GoHome();
                else if (stillFrames >= StillFrames)
                {
                    State = DemoPieceState.Resting;
                    rested = 0f;
                }
                break;
            case DemoPieceState.Resting:
                if (!IsStill())
                {
                    // pushed by another piece: wait for it to settle again
                    State = DemoPieceState.Loose;
                    stillFrames = 0;
                    break;
                }
                rested += Clock.FrameTime;
                if (rested >= restSeconds) GoHome();
                break;
        }
    }

    protected override void OnContact(Contact contact)
    {
        if (State != DemoPieceState.Loose || controller is null || contact.Other != controller.table) return;
        TouchedTable = true;
        if (sparked) return;
        sparked = true;
        controller.SparksAt(contact.Point);
    }

    private bool IsStill() =>
        body!.IsSleeping || (body.Velocity.Length() < StillSpeed && body.AngularVelocity.Length() < StillSpin);

    private void GoHome()
    {
        State = DemoPieceState.Returning;
        body!.SetKinematicNow(true);
        World.Tweens.Rotate(Placement, homeRotation, returnSeconds, Ease.InOutQuad);
        World.Tweens.Move(Placement, homePosition, returnSeconds, Ease.InOutQuad).Then(() => State = DemoPieceState.Home);
    }
}
