using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Prepared hulls by geometry. Building a hull runs the physics library's mass-property
/// integration, which costs far more than the rest of a body; whole cells of a disc share one
/// geometry, so each distinct point cloud is built once and every collider gets a copy that
/// shares its vertices and cached mass.
/// </summary>
internal sealed class ConvexShapeCache
{
    // a level holds a few hundred distinct clipped pieces; far more means geometry is not repeating
    private const int Capacity = 8192;

    private readonly Dictionary<CloudKey, Prepared> prepared = new();

    internal readonly record struct Prepared(RigidBodyShape Prototype, JVector CentreOfMass)
    {
        /// <summary>A shape for one more body, sharing this one's vertices and mass properties.</summary>
        public RigidBodyShape NewShape() => Prototype switch
        {
            HullShape hull => hull.Copy(),
            PointCloudShape cloud => cloud.Clone(),
            _ => throw new InvalidOperationException($"no copy for {Prototype.GetType().Name}"),
        };
    }

    /// <summary>The hull of <paramref name="cloud"/> (distinct, scaled points) centred on its centre of mass; none when it encloses no volume.</summary>
    public Prepared? Get(JVector[] cloud)
    {
        var key = new CloudKey(cloud);
        if (prepared.TryGetValue(key, out var hit)) return hit;
        var built = Build(cloud);
        if (built is null) return null;
        if (prepared.Count >= Capacity) prepared.Clear();
        prepared[key] = built.Value;
        return built;
    }

    public int Count => prepared.Count;

    /// <summary>A hull built without keeping it, for a collider outside any physics world.</summary>
    public static Prepared? Uncached(JVector[] cloud) => Build(cloud);

    private static Prepared? Build(JVector[] cloud)
    {
        if (PrismMass.TryCompute(cloud, out var prismCentre, out var inertia, out var mass))
            return new Prepared(new HullShape(Shifted(cloud, prismCentre), inertia, mass), prismCentre);

        JVector com;
        float volume;
        try
        {
            new PointCloudShape(cloud).CalculateMassInertia(out _, out com, out volume);
        }
        catch (InvalidOperationException)
        {
            return null;
        }
        if (!(volume > 1e-12f) || !float.IsFinite(com.X + com.Y + com.Z)) return null;
        return new Prepared(new PointCloudShape(Shifted(cloud, com)), com);
    }

    private static JVector[] Shifted(JVector[] cloud, JVector by)
    {
        var shifted = new JVector[cloud.Length];
        for (var k = 0; k < cloud.Length; k++) shifted[k] = cloud[k] - by;
        return shifted;
    }

    /// <summary>A point cloud compared by content, in order.</summary>
    private readonly struct CloudKey : IEquatable<CloudKey>
    {
        private readonly JVector[] points;
        private readonly int hash;

        public CloudKey(JVector[] points)
        {
            this.points = points;
            var h = new HashCode();
            foreach (var p in points)
            {
                h.Add(p.X);
                h.Add(p.Y);
                h.Add(p.Z);
            }
            hash = h.ToHashCode();
        }

        public bool Equals(CloudKey other)
        {
            if (hash != other.hash || points.Length != other.points.Length) return false;
            for (var i = 0; i < points.Length; i++)
                if (!points[i].Equals(other.points[i])) return false;
            return true;
        }

        public override bool Equals(object? obj) => obj is CloudKey other && Equals(other);

        public override int GetHashCode() => hash;
    }
}
