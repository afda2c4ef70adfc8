using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>
/// Makes the object's colliders move. A kinematic body is held where its placement puts it (it
/// follows placement changes, pushes dynamic bodies aside and is not pushed back); a dynamic one
/// falls, collides and is written back to the placement after every physics step. Settings written
/// to the fields take effect at the next physics step, or at once through the properties and
/// methods. Impulses on a kinematic body are ignored.
/// </summary>
public sealed class PhysicsBody : Component
{
    /// <summary>Held in place by its placement; set to false to let it fall.</summary>
    public bool isKinematic;

    /// <summary>Mass in kilograms (must be above 0).</summary>
    public float mass = 1f;

    public bool useGravity = true;

    /// <summary>Sweeps fast bodies between steps so they cannot pass through thin colliders; costs time, so keep it for the few that need it.</summary>
    public bool continuousCollision;

    internal PhysicsWorld? physics;
    internal BodyLink? link;
    internal Vector3 pendingVelocity;
    internal Vector3 pendingAngularVelocity;

    /// <summary>Sets <see cref="isKinematic"/> and applies it to the simulation at once rather than at the next step.</summary>
    public void SetKinematicNow(bool kinematic)
    {
        isKinematic = kinematic;
        LiveLink?.ApplySettings();
    }

    /// <summary>World velocity in units per second (zero while kinematic).</summary>
    public Vector3 Velocity
    {
        get => LiveLink?.Velocity ?? pendingVelocity;
        set
        {
            var l = LiveLink;
            if (l is null) pendingVelocity = value;
            else l.Velocity = value;
        }
    }

    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => LiveLink?.AngularVelocity ?? pendingAngularVelocity;
        set
        {
            var l = LiveLink;
            if (l is null) pendingAngularVelocity = value;
            else l.AngularVelocity = value;
        }
    }

    /// <summary>True while the simulation has put the body to rest (it wakes when touched or pushed).</summary>
    public bool IsSleeping => LiveLink?.IsSleeping ?? false;

    /// <summary>Pushes the body at its centre of mass (a change of momentum, kg·m/s).</summary>
    public void ApplyImpulse(Vector3 impulse) => LiveLink?.ApplyImpulse(impulse, null);

    /// <summary>Pushes the body at a world point, which also spins it.</summary>
    public void ApplyImpulse(Vector3 impulse, Vector3 worldPoint) => LiveLink?.ApplyImpulse(impulse, worldPoint);

    public void WakeUp() => LiveLink?.WakeUp();

    // a template copy of a live body carries the original's link until it starts itself
    internal BodyLink? LiveLink => link is { Alive: true } l && l.Owner == Owner ? l : null;

    protected override void OnEnabled()
    {
        physics = PhysicsWorld.Attach(World);
        physics.BodyStarted(this);
    }

    protected override void OnDisabled()
    {
        physics?.BodyStopped(this);
        physics = null;
        link = null;
    }
}
