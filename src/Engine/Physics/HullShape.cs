using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// The convex hull of a few points centred on its centre of mass, with mass properties worked out
/// beforehand. Copies share the vertices and the mass properties, so a thousand pieces of one
/// geometry cost one calculation.
/// </summary>
internal sealed class HullShape : RigidBodyShape
{
    private readonly JVector[] vertices;
    private readonly JSymmetricMatrix inertia;
    private readonly float mass;

    public HullShape(JVector[] vertices, in JSymmetricMatrix inertia, float mass)
    {
        this.vertices = vertices;
        this.inertia = inertia;
        this.mass = mass;
    }

    public HullShape Copy() => new(vertices, inertia, mass);

    public override void SupportMap(in JVector direction, out JVector result)
    {
        var best = float.NegativeInfinity;
        result = vertices[0];
        for (var i = 0; i < vertices.Length; i++)
        {
            var d = JVector.Dot(vertices[i], direction);
            if (d > best)
            {
                best = d;
                result = vertices[i];
            }
        }
    }

    public override void GetCenter(out JVector point) => point = JVector.Zero;

    // every kinematic piece has its box refreshed at every step: the corners directly, not six support queries
    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        var min = new JVector(float.MaxValue);
        var max = new JVector(float.MinValue);
        for (var i = 0; i < vertices.Length; i++)
        {
            var p = JVector.Transform(vertices[i], orientation);
            min = JVector.Min(min, p);
            max = JVector.Max(max, p);
        }
        box = new JBoundingBox(min + position, max + position);
    }

    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        inertia = this.inertia;
        com = JVector.Zero;
        mass = this.mass;
    }
}
