using System.Numerics;

namespace Game.Content.Levels;

/// <summary>The stamps of the levels, each drawn to fit a circle of radius about 1 around the origin (y away from the player).</summary>
public static class ShapeLibrary
{
    public static SugarShape Circle() => SugarShape.Circle("circle", Vector2.Zero, 0.9f);

    public static SugarShape Triangle() => SugarShape.Polygon("triangle", RegularPolygon(3, 1.05f, 90f, new Vector2(0, -0.12f)));

    public static SugarShape Square() => SugarShape.Polygon("square", RegularPolygon(4, 1.0f, 45f, Vector2.Zero));

    public static SugarShape Diamond() =>
        SugarShape.Polygon("diamond", [new(0, 1.05f), new(0.8f, 0.12f), new(0, -1.0f), new(-0.8f, 0.12f)]);

    public static SugarShape Star() => SugarShape.Polygon("star", StarPoints(5, 1.05f, 0.45f, new Vector2(0, -0.05f)));

    /// <summary>Two crossed triangles: twelve corners, six of them sharp.</summary>
    public static SugarShape Hexagram() => SugarShape.Polygon("hexagram", StarPoints(6, 1.0f, 0.64f, Vector2.Zero));

    public static SugarShape Heart()
    {
        // the classic heart curve, scaled into the unit circle
        var points = new List<Vector2>();
        const int steps = 96;
        for (var i = 0; i < steps; i++)
        {
            var t = 2 * MathF.PI * i / steps;
            var x = 16 * MathF.Pow(MathF.Sin(t), 3);
            var y = 13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            points.Add(new Vector2(x, y + 2.5f) / 16.5f);
        }
        return SugarShape.Polygon("heart", points);
    }

    public static SugarShape Crescent() =>
        SugarShape.Subtract("crescent",
            SugarShape.Circle("moon", Vector2.Zero, 0.95f),
            SugarShape.Circle("shadow", new Vector2(0.45f, 0.22f), 0.78f));

    /// <summary>Five round petals around a round middle.</summary>
    public static SugarShape Flower()
    {
        var parts = new List<SugarShape> { SugarShape.Circle("middle", Vector2.Zero, 0.36f) };
        for (var i = 0; i < 5; i++)
        {
            var a = MathF.PI / 2 + 2 * MathF.PI * i / 5;
            parts.Add(SugarShape.Circle("petal", new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.6f, 0.36f));
        }
        return SugarShape.Union("flower", parts.ToArray());
    }

    /// <summary>A canopy with a scalloped hem, a tip, and a hooked handle.</summary>
    public static SugarShape Umbrella()
    {
        const float hem = 0.05f;
        var canopy = new List<Vector2>();
        for (var i = 0; i <= 40; i++)
        {
            var a = MathF.PI * i / 40;
            canopy.Add(new Vector2(MathF.Cos(a) * 1.0f, hem + MathF.Sin(a) * 0.85f));
        }
        // four scallops from left to right, arching up into the canopy
        for (var k = 0; k < 4; k++)
        {
            var cx = -0.75f + 0.5f * k;
            for (var i = 1; i <= 12; i++)
            {
                var a = MathF.PI - MathF.PI * i / 12;
                canopy.Add(new Vector2(cx + 0.25f * MathF.Cos(a), hem + 0.16f * MathF.Sin(a)));
            }
        }
        canopy.RemoveAt(canopy.Count - 1);
        // the handle is wide enough to have an inside of its own, so the blink shows it
        var handle = new List<Vector2> { new(0, hem), new(0, -0.72f) };
        for (var i = 1; i <= 10; i++)
        {
            var a = -MathF.PI * i / 10;
            handle.Add(new Vector2(-0.2f + 0.2f * MathF.Cos(a), -0.72f + 0.2f * MathF.Sin(a)));
        }
        handle.Add(new Vector2(-0.4f, -0.6f));
        var tip = new List<Vector2> { new(0, hem + 0.7f), new(0, hem + 1.0f) };
        return SugarShape.Union("umbrella",
            SugarShape.Polygon("canopy", canopy),
            SugarShape.Stroke("handle", handle, 0.09f),
            SugarShape.Stroke("tip", tip, 0.07f));
    }

    private static Vector2[] RegularPolygon(int sides, float radius, float firstDegrees, Vector2 centre)
    {
        var points = new Vector2[sides];
        for (var i = 0; i < sides; i++)
        {
            var a = (firstDegrees + 360f * i / sides) * MathF.PI / 180f;
            points[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        return points;
    }

    private static Vector2[] StarPoints(int tips, float outer, float inner, Vector2 centre)
    {
        var points = new Vector2[tips * 2];
        for (var i = 0; i < points.Length; i++)
        {
            var a = MathF.PI / 2 + MathF.PI * i / tips;
            var r = i % 2 == 0 ? outer : inner;
            points[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return points;
    }
}
