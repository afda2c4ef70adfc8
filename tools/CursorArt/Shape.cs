using System.Numerics;

namespace CursorArt;

/// <summary>
/// A signed distance in pixels from a point to an outline: negative inside, positive outside.
/// Shapes combine by min/max, so outlines and halos come from offsetting one shape.
/// </summary>
public delegate float Shape(Vector2 p);

public static class Shapes
{
    public static Shape Circle(Vector2 centre, float radius) => p => Vector2.Distance(p, centre) - radius;

    /// <summary>A segment thickened by <paramref name="radius"/> (round ends).</summary>
    public static Shape Capsule(Vector2 a, Vector2 b, float radius) => p => SegmentDistance(p, a, b) - radius;

    /// <summary>A box with rounded corners, turned by <paramref name="degrees"/> about its centre.</summary>
    public static Shape RoundBox(Vector2 centre, Vector2 halfSize, float cornerRadius, float degrees = 0)
    {
        var turn = Rotation(-degrees);
        return p =>
        {
            var local = Vector2.Transform(p - centre, turn);
            var q = Vector2.Abs(local) - halfSize + new Vector2(cornerRadius);
            var outside = Vector2.Max(q, Vector2.Zero).Length();
            var inside = MathF.Min(MathF.Max(q.X, q.Y), 0f);
            return outside + inside - cornerRadius;
        };
    }

    /// <summary>A closed polygon (any winding); exact distance to its edges.</summary>
    public static Shape Polygon(params Vector2[] points) => p =>
    {
        var best = float.MaxValue;
        var inside = false;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            var a = points[i];
            var b = points[j];
            best = MathF.Min(best, SegmentDistance(p, a, b));
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside ? -best : best;
    };

    /// <summary>A ring along a circle (or an arc of it, angles in degrees counter-clockwise from +x).</summary>
    public static Shape Arc(Vector2 centre, float radius, float halfWidth, float fromDegrees = 0, float toDegrees = 360)
    {
        if (toDegrees - fromDegrees >= 360) return p => MathF.Abs(Vector2.Distance(p, centre) - radius) - halfWidth;
        var from = fromDegrees * MathF.PI / 180f;
        var to = toDegrees * MathF.PI / 180f;
        var end1 = centre + radius * new Vector2(MathF.Cos(from), MathF.Sin(from));
        var end2 = centre + radius * new Vector2(MathF.Cos(to), MathF.Sin(to));
        return p =>
        {
            var d = p - centre;
            var angle = MathF.Atan2(d.Y, d.X);
            while (angle < from) angle += MathF.Tau;
            if (angle <= to) return MathF.Abs(d.Length() - radius) - halfWidth;
            return MathF.Min(Vector2.Distance(p, end1), Vector2.Distance(p, end2)) - halfWidth;
        };
    }

    public static Shape Union(params Shape[] shapes) => p =>
    {
        var d = float.MaxValue;
        foreach (var s in shapes) d = MathF.Min(d, s(p));
        return d;
    };

    public static Shape Intersect(Shape a, Shape b) => p => MathF.Max(a(p), b(p));

    public static Shape Subtract(Shape a, Shape cut) => p => MathF.Max(a(p), -cut(p));

    /// <summary>Grows the shape by <paramref name="amount"/> pixels (negative shrinks it).</summary>
    public static Shape Grow(this Shape s, float amount) => p => s(p) - amount;

    /// <summary>The band of <paramref name="width"/> pixels centred on the outline.</summary>
    public static Shape Outline(this Shape s, float width) => p => MathF.Abs(s(p)) - width / 2f;

    public static Shape Moved(this Shape s, Vector2 offset) => p => s(p - offset);

    /// <summary>Scaled by <paramref name="factor"/> about <paramref name="about"/>; distances scale with it.</summary>
    public static Shape Scaled(this Shape s, float factor, Vector2 about) => p => s((p - about) / factor + about) * factor;

    /// <summary>Turned counter-clockwise by <paramref name="degrees"/> about <paramref name="about"/>.</summary>
    public static Shape Turned(this Shape s, float degrees, Vector2 about)
    {
        var back = Rotation(-degrees);
        return p => s(Vector2.Transform(p - about, back) + about);
    }

    public static Vector2 Turn(Vector2 point, float degrees, Vector2 about) => Vector2.Transform(point - about, Rotation(degrees)) + about;

    private static Matrix3x2 Rotation(float degrees) => Matrix3x2.CreateRotation(degrees * MathF.PI / 180f);

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var lengthSquared = ab.LengthSquared();
        var t = lengthSquared < 1e-9f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / lengthSquared, 0f, 1f);
        return Vector2.Distance(p, a + t * ab);
    }
}
