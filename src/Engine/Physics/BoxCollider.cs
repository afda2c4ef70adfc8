using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>A box of <see cref="size"/> (full extents, in the object's own units) around <see cref="Collider.centre"/>.</summary>
public sealed class BoxCollider : Collider
{
    private const float Thinnest = 1e-4f;

    public Vector3 size = Vector3.One;

    internal override RigidBodyShape? CreateShape(Vector3 scale, out Vector3 scaledCentre)
    {
        scaledCentre = centre * scale;
        var s = Vector3.Max(Abs(size * scale), new Vector3(Thinnest));
        return new BoxShape(s.X, s.Y, s.Z);
    }
}
