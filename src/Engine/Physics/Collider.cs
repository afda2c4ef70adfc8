using System.Numerics;
using Engine.Core;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>
/// The solid shape of a scene object, aligned with the object's axes and offset by
/// <see cref="centre"/>. An object with colliders and no running <see cref="PhysicsBody"/> is static
/// geometry (a table, a floor); with a body it moves as that body says. The shape is built from the
/// object's world scale when the collider starts running; call <see cref="Refresh"/> after changing
/// its size or scale at run time.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Offset of the shape's centre from the object's origin, in the object's own (unscaled) axes.</summary>
    public Vector3 centre;

    /// <summary>Sliding friction, 0 (ice) and up. Where two objects touch, the physics library combines both values.</summary>
    public float friction = 0.5f;

    /// <summary>Restitution, 0 (no bounce) to 1.</summary>
    public float bounciness;

    internal PhysicsWorld? physics;

    /// <summary>Rebuilds the object's physics shape from the current collider settings and scale.</summary>
    public void Refresh()
    {
        if (physics is not null && IsRunning) physics.Rebuild(this);
    }

    protected sealed override void OnEnabled()
    {
        physics = PhysicsWorld.Attach(World);
        physics.ColliderStarted(this);
    }

    protected sealed override void OnDisabled()
    {
        physics?.ColliderStopped(this);
        physics = null;
    }

    /// <summary>
    /// A shape centred on its own origin for an object of world scale <paramref name="scale"/>, and where
    /// that origin sits in the object (scaled, not rotated). None when the settings make no solid.
    /// </summary>
    internal abstract RigidBodyShape? CreateShape(Vector3 scale, out Vector3 scaledCentre);

    protected static Vector3 Abs(Vector3 v) => Vector3.Abs(v);
}
