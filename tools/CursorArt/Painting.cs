using System.Numerics;

namespace CursorArt;

/// <summary>The few ways every cursor is painted: a soft shadow, a dark rim, then the fill.</summary>
public static class Painting
{
    public static readonly Vector2 ShadowOffset = new(2f, -3f);

    public static void Outlined(Picture pic, Shape shape, Vector4 fill, Vector4 rim, float rimWidth, bool shadow = true)
    {
        if (shadow) pic.Shadow(shape.Grow(rimWidth), ShadowOffset, 3f, 0.35f);
        pic.Fill(shape.Grow(rimWidth), rim);
        pic.Fill(shape, fill);
    }

    /// <summary>Short strokes radiating from <paramref name="centre"/>: the "tap" marks of a pressed cursor.</summary>
    public static Shape Rays(Vector2 centre, float from, float to, float halfWidth, params float[] degrees)
    {
        var rays = new Shape[degrees.Length];
        for (var i = 0; i < degrees.Length; i++)
        {
            var a = degrees[i] * MathF.PI / 180f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            rays[i] = Shapes.Capsule(centre + dir * from, centre + dir * to, halfWidth);
        }
        return Shapes.Union(rays);
    }

    /// <summary>A stroke along a polyline with round joints.</summary>
    public static Shape Path(float halfWidth, params Vector2[] points)
    {
        var parts = new Shape[points.Length - 1];
        for (var i = 0; i < parts.Length; i++) parts[i] = Shapes.Capsule(points[i], points[i + 1], halfWidth);
        return Shapes.Union(parts);
    }
}
