using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// The convex hull of a point cloud given in the object's own space, such as a mesh's vertices (a
/// wedge-shaped piece of a disc). Needs at least four points that span a volume. The body turns
/// about the hull's centre of mass, wherever the object's origin is.
/// </summary>
public sealed class ConvexCollider : Collider
{
    /// <summary>The points, in the object's own axes and units; <see cref="Collider.centre"/> shifts them all.</summary>
    public Vector3[] points = Array.Empty<Vector3>();

    /// <summary>
    /// The corners of an upright prism: an outline in the x-z plane (a wedge, a hexagon) between two heights.
    /// </summary>
    public static Vector3[] PrismPoints(ReadOnlySpan<Vector2> outlineXZ, float bottomY, float topY)
    {
        var result = new Vector3[outlineXZ.Length * 2];
        for (var i = 0; i < outlineXZ.Length; i++)
        {
            result[i] = new Vector3(outlineXZ[i].X, bottomY, outlineXZ[i].Y);
            result[outlineXZ.Length + i] = new Vector3(outlineXZ[i].X, topY, outlineXZ[i].Y);
        }
        return result;
    }

    internal override RigidBodyShape? CreateShape(Vector3 scale, out Vector3 scaledCentre)
    {
        scaledCentre = Vector3.Zero;
        var distinct = new HashSet<Vector3>();
        foreach (var p in points) distinct.Add((p + centre) * scale);
        if (distinct.Count < 4)
        {
            Console.Error($"ConvexCollider on '{Owner.Name}' needs at least 4 distinct points, has {distinct.Count}");
            return null;
        }
        var cloud = new JVector[distinct.Count];
        var i = 0;
        foreach (var p in distinct) cloud[i++] = p.ToJ();

        var cache = physics?.ConvexShapes;
        var prepared = cache is not null ? cache.Get(cloud) : ConvexShapeCache.Uncached(cloud);
        if (prepared is not { } hull)
        {
            Console.Error($"ConvexCollider on '{Owner.Name}': its points are flat and enclose no volume");
            return null;
        }
        scaledCentre = hull.CentreOfMass.ToV();
        return hull.NewShape();
    }
}
