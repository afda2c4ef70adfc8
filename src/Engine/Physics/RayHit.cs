using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>
/// What a ray cast hit: the object owning the collider, the world point and surface normal there,
/// and the distance along the ray. Only meaningful when the cast returned true.
/// </summary>
public readonly record struct RayHit(SceneObject Object, Vector3 Point, Vector3 Normal, float Distance, Collider? Collider)
{
    /// <summary>The hit object's physics body; none for static geometry.</summary>
    public PhysicsBody? Body => Object?.Get<PhysicsBody>();
}
