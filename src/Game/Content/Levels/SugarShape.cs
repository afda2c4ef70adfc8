using System.Numerics;

namespace Game.Content.Levels;

/// <summary>
/// A shape stamped into a sugar disc, as a signed distance in the disc's plane (x right, y away
/// from the player): negative inside the shape, positive outside, zero on its outline.
/// </summary>
public sealed class SugarShape
{
    private readonly Func<Vector2, float> distance;

    public SugarShape(string name, Func<Vector2, float> signedDistance)
    {
        Name = name;
        distance = signedDistance;
    }

    public string Name { get; }

    public float SignedDistance(Vector2 p) => distance(p);

    /// <summary>The same shape made <paramref name="factor"/> times larger about the disc's centre.</summary>
    public SugarShape Scaled(float factor) => new(Name, p => distance(p / factor) * factor);

    public static SugarShape Circle(string name, Vector2 centre, float radius) =>
        new(name, p => Vector2.Distance(p, centre) - radius);

    /// <summary>A closed polygon (simple, either winding).</summary>
    public static SugarShape Polygon(string name, IReadOnlyList<Vector2> corners)
    {
        var points = corners.ToArray();
        return new(name, p => PolygonDistance(points, p));
    }

    /// <summary>A line through the given corners drawn <paramref name="halfWidth"/> to each side, like an umbrella's handle.</summary>
    public static SugarShape Stroke(string name, IReadOnlyList<Vector2> corners, float halfWidth)
    {
        var points = corners.ToArray();
        return new(name, p =>
        {
            var best = float.MaxValue;
            for (var i = 0; i + 1 < points.Length; i++) best = MathF.Min(best, SegmentDistance(p, points[i], points[i + 1]));
            return best - halfWidth;
        });
    }

    public static SugarShape Union(string name, params SugarShape[] parts) =>
        new(name, p =>
        {
            var best = float.MaxValue;
            foreach (var part in parts) best = MathF.Min(best, part.SignedDistance(p));
            return best;
        });

    /// <summary><paramref name="shape"/> with <paramref name="cut"/> taken away (a crescent is a circle less a circle).</summary>
    public static SugarShape Subtract(string name, SugarShape shape, SugarShape cut) =>
        new(name, p => MathF.Max(shape.SignedDistance(p), -cut.SignedDistance(p)));

    private static float PolygonDistance(Vector2[] poly, Vector2 p)
    {
        var best = float.MaxValue;
        var inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[j];
            var b = poly[i];
            best = MathF.Min(best, SegmentDistance(p, a, b));
            if ((b.Y > p.Y) != (a.Y > p.Y) && p.X < (a.X - b.X) * (p.Y - b.Y) / (a.Y - b.Y) + b.X) inside = !inside;
        }
        return inside ? -best : best;
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var lengthSquared = ab.LengthSquared();
        var t = lengthSquared < 1e-12f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / lengthSquared, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    public override string ToString() => Name;
}
