/*
 * Builds the outlines that levels stamp into the sugar, as signed distances that are negative
 * inside and zero on the outline. Simple shapes go straight to SugarShape.Polygon, with corners
 * listed by hand or computed by the private helpers at the end. Composite ones overlap circles,
 * strokes and polygons and join them with Union, which keeps the smallest distance, so a part's
 * edge that lies inside another part leaves no seam. Polygon closes the ring from last corner to
 * first and accepts either winding, but the corners must follow the outline in order. Nothing is
 * stored here: each call makes a new shape.
 */
using System.Numerics;

namespace Game.Content.Levels;

/// <summary>The stamps of the levels, each drawn to fit a circle of radius about 1 around the origin (y away from the player).</summary>
public static class ShapeLibrary
{
    public static SugarShape Circle() => SugarShape.Circle("circle", Vector2.Zero, 0.9f);

    /// <summary>
    /// The first corner points straight up, and a triangle reaches twice as far up from its centre
    /// as down. Lowering the centre by 0.12 evens this out somewhat: the top lands at y = 0.93 and
    /// the base at -0.645.
    /// </summary>
    public static SugarShape Triangle() => SugarShape.Polygon("triangle", RegularPolygon(3, 1.05f, 90f, new Vector2(0, -0.12f)));

    /// <summary>
    /// Starting at 45 degrees puts the corners near (±0.707, ±0.707), so the sides lie level and
    /// upright; starting at 0 would stand the square on a corner.
    /// </summary>
    public static SugarShape Square() => SugarShape.Polygon("square", RegularPolygon(4, 1.0f, 45f, Vector2.Zero));

    /// <summary>
    /// The side corners sit at y = 0.12, above the middle, which makes the lower half longer (1.12)
    /// than the upper (0.93).
    /// </summary>
    public static SugarShape Diamond() =>
        SugarShape.Polygon("diamond", [new(0, 1.05f), new(0.8f, 0.12f), new(0, -1.0f), new(-0.8f, 0.12f)]);

    /// <summary>
    /// An odd star has one tip straight up but none straight down, so the centre is lowered by
    /// 0.05: the top tip reaches 1.0 and the two lowest about -0.9.
    /// </summary>
    public static SugarShape Star() => SugarShape.Polygon("star", StarPoints(5, 1.05f, 0.45f, new Vector2(0, -0.05f)));

    /// <summary>A star of <paramref name="tips"/> points.</summary>
    public static SugarShape Star(int tips, float inner, string name) => SugarShape.Polygon(name, StarPoints(tips, 1.05f, inner, Vector2.Zero));

    /// <summary>Two crossed triangles: twelve corners, six of them sharp.</summary>
    public static SugarShape Hexagram() => SugarShape.Polygon("hexagram", StarPoints(6, 1.0f, 0.64f, Vector2.Zero));

    public static SugarShape Heart()
    {
        // the classic heart curve, scaled into the unit circle
        var points = new List<Vector2>();
        const int steps = 96;
        // Stops one step short of the full turn, because the polygon itself joins the last point
        // to the first.
        for (var i = 0; i < steps; i++)
        {
            var t = 2 * MathF.PI * i / steps;
            var x = 16 * MathF.Pow(MathF.Sin(t), 3);
            var y = 13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            // The raw curve runs from y = -17 at the bottom tip (t = π) to 5 in the notch (t = 0),
            // and x spans ±16. Adding 2.5 and dividing by 16.5 puts the tip near -0.88, the notch
            // near 0.45 and the sides near ±0.97.
            points.Add(new Vector2(x, y + 2.5f) / 16.5f);
        }
        return SugarShape.Polygon("heart", points);
    }

    /// <summary>
    /// The cut circle's centre is about 0.5 from the moon's, so it reaches 1.28, past the rim at
    /// 0.95, and opens the crescent at the upper right. On the opposite side about 0.67 of the moon
    /// is left at its thickest.
    /// </summary>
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
            // Neighbouring petal centres are about 0.705 apart, just under two radii (0.72), so
            // petals barely overlap. Shrinking the radius or moving them outwards opens gaps
            // between them.
            parts.Add(SugarShape.Circle("petal", new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.6f, 0.36f));
        }
        return SugarShape.Union("flower", parts.ToArray());
    }

    /// <summary>A canopy with a scalloped hem, a tip, and a hooked handle.</summary>
    public static SugarShape Umbrella()
    {
        const float hem = 0.05f;
        var canopy = new List<Vector2>();
        // The dome runs from (1, hem) over the top to (-1, hem), both ends included, so the
        // scallops can carry on from the left end.
        for (var i = 0; i <= 40; i++)
        {
            var a = MathF.PI * i / 40;
            canopy.Add(new Vector2(MathF.Cos(a) * 1.0f, hem + MathF.Sin(a) * 0.85f));
        }
        // four scallops from left to right, arching up into the canopy
        for (var k = 0; k < 4; k++)
        {
            var cx = -0.75f + 0.5f * k;
            // Starts at 1 because step 0 would repeat the point where the dome or the previous
            // scallop ended.
            for (var i = 1; i <= 12; i++)
            {
                var a = MathF.PI - MathF.PI * i / 12;
                canopy.Add(new Vector2(cx + 0.25f * MathF.Cos(a), hem + 0.16f * MathF.Sin(a)));
            }
        }
        // The last scallop ends at (1, hem), the dome's first corner, so the repeat is dropped and
        // the polygon closes there by itself.
        canopy.RemoveAt(canopy.Count - 1);
        // the handle is wide enough to have an inside of its own, so the blink shows it
        var handle = new List<Vector2> { new(0, hem), new(0, -0.72f) };
        for (var i = 1; i <= 10; i++)
        {
            // Negative angles carry the hook below its centre: from (0, -0.72) through (-0.2,
            // -0.92) to (-0.4, -0.72), after which one more corner turns the end upwards.
            var a = -MathF.PI * i / 10;
            handle.Add(new Vector2(-0.2f + 0.2f * MathF.Cos(a), -0.72f + 0.2f * MathF.Sin(a)));
        }
        handle.Add(new Vector2(-0.4f, -0.6f));
        // The dome's top is at hem + 0.85, so the tip starts 0.15 inside the canopy and stays
        // joined to it.
        var tip = new List<Vector2> { new(0, hem + 0.7f), new(0, hem + 1.0f) };
        return SugarShape.Union("umbrella",
            SugarShape.Polygon("canopy", canopy),
            SugarShape.Stroke("handle", handle, 0.09f),
            SugarShape.Stroke("tip", tip, 0.07f));
    }

    /// <summary>A cog: <paramref name="teeth"/> flat-topped teeth around a wheel.</summary>
    public static SugarShape Gear(int teeth = 10, string name = "gear")
    {
        var points = new List<Vector2>();
        for (var i = 0; i < teeth; i++)
        {
            var a = 2 * MathF.PI * i / teeth;
            var w = MathF.PI / teeth;
            // Offsets are fractions of half a tooth's pitch, in rising angle so the outline never
            // crosses itself. With 10 teeth, w is 18 degrees: the flat top spans ±8.1 and the foot
            // ±17.1, leaving 1.8 degrees of valley between teeth.
            foreach (var (da, r) in new[] { (-w * 0.95f, 0.74f), (-w * 0.45f, 0.98f), (w * 0.45f, 0.98f), (w * 0.95f, 0.74f) })
                points.Add(new Vector2(MathF.Cos(a + da), MathF.Sin(a + da)) * r);
        }
        return SugarShape.Polygon(name, points);
    }

    /// <summary>A sun: a round face with many short rays.</summary>
    public static SugarShape Sun(int rays = 14, string name = "sun") => SugarShape.Polygon(name, StarPoints(rays, 1.02f, 0.8f, Vector2.Zero));

    /// <summary>A star of many slim rays (eight for a compass rose).</summary>
    public static SugarShape Compass(int points = 8, float inner = 0.5f, string name = "compass") => SugarShape.Polygon(name, StarPoints(points, 1.05f, inner, Vector2.Zero));

    /// <summary>Four round leaves around a middle.</summary>
    public static SugarShape Clover()
    {
        var parts = new List<SugarShape> { SugarShape.Circle("middle", Vector2.Zero, 0.3f) };
        for (var i = 0; i < 4; i++)
        {
            // The quarter-turn steps start at 45 degrees, so the leaves lie on the diagonals.
            var a = MathF.PI / 4 + MathF.PI / 2 * i;
            parts.Add(SugarShape.Circle("leaf", new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.5f, 0.42f));
        }
        return SugarShape.Union("clover", parts.ToArray());
    }

    /// <summary>Six slim petals, a daisy.</summary>
    public static SugarShape Daisy(int petals = 8, string name = "daisy")
    {
        var parts = new List<SugarShape> { SugarShape.Circle("middle", Vector2.Zero, 0.3f) };
        for (var i = 0; i < petals; i++)
        {
            var a = MathF.PI / 2 + 2 * MathF.PI * i / petals;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // The half width shrinks as petals are added, to keep them from merging. It also
            // rounds the end beyond 0.8: eight petals give 0.1625 and a reach of 0.9625, while
            // fewer petals come out both wider and longer.
            parts.Add(SugarShape.Stroke("petal", [dir * 0.3f, dir * 0.8f], 1.3f / petals));
        }
        return SugarShape.Union(name, parts.ToArray());
    }

    /// <summary>A cloud of five puffs over a flat bottom.</summary>
    public static SugarShape Cloud() =>
        SugarShape.Union("cloud",
            SugarShape.Circle("puff", new Vector2(-0.62f, -0.12f), 0.36f),
            SugarShape.Circle("puff", new Vector2(-0.25f, 0.2f), 0.44f),
            SugarShape.Circle("puff", new Vector2(0.25f, 0.28f), 0.42f),
            SugarShape.Circle("puff", new Vector2(0.64f, -0.02f), 0.36f),
            SugarShape.Circle("puff", new Vector2(0.05f, -0.2f), 0.38f));

    /// <summary>A cat's head with two pointed ears.</summary>
    public static SugarShape Cat() =>
        SugarShape.Union("cat",
            SugarShape.Circle("head", new Vector2(0, -0.15f), 0.72f),
            SugarShape.Polygon("ear", [new(-0.7f, 0.1f), new(-0.62f, 0.95f), new(-0.12f, 0.5f)]),
            SugarShape.Polygon("ear", [new(0.7f, 0.1f), new(0.12f, 0.5f), new(0.62f, 0.95f)]));

    /// <summary>A fish: a round body and a forked tail.</summary>
    public static SugarShape Fish() =>
        SugarShape.Union("fish",
            SugarShape.Polygon("body", Ellipse(new Vector2(0.15f, 0), 0.75f, 0.48f, 48)),
            SugarShape.Polygon("tail", [new(-0.45f, 0), new(-1.0f, 0.5f), new(-0.85f, 0f), new(-1.0f, -0.5f)]));

    /// <summary>A fir tree: three tiers and a trunk.</summary>
    public static SugarShape Tree() =>
        SugarShape.Union("tree",
            SugarShape.Polygon("tier", [new(-0.85f, -0.5f), new(0.85f, -0.5f), new(0, 0.1f)]),
            SugarShape.Polygon("tier", [new(-0.68f, -0.1f), new(0.68f, -0.1f), new(0, 0.55f)]),
            SugarShape.Polygon("tier", [new(-0.5f, 0.3f), new(0.5f, 0.3f), new(0, 1.0f)]),
            SugarShape.Polygon("trunk", [new(-0.16f, -0.92f), new(0.16f, -0.92f), new(0.16f, -0.45f), new(-0.16f, -0.45f)]));

    /// <summary>A lightning bolt.</summary>
    public static SugarShape Bolt() =>
        SugarShape.Polygon("bolt", [new(0.12f, 1.0f), new(-0.55f, -0.05f), new(-0.05f, -0.05f), new(-0.3f, -1.0f), new(0.6f, 0.2f), new(0.08f, 0.2f), new(0.45f, 1.0f)]);

    /// <summary>A butterfly: four round wings on a slim body.</summary>
    public static SugarShape Butterfly() =>
        SugarShape.Union("butterfly",
            SugarShape.Circle("wing", new Vector2(-0.5f, 0.35f), 0.42f),
            SugarShape.Circle("wing", new Vector2(0.5f, 0.35f), 0.42f),
            SugarShape.Circle("wing", new Vector2(-0.42f, -0.38f), 0.32f),
            SugarShape.Circle("wing", new Vector2(0.42f, -0.38f), 0.32f),
            SugarShape.Stroke("body", [new Vector2(0, -0.8f), new Vector2(0, 0.75f)], 0.1f));

    /// <summary>A round flower whose rim ripples in and out.</summary>
    public static SugarShape Ripple(int lobes = 9, float depth = 0.12f, string name = "ripple")
    {
        var points = new List<Vector2>();
        for (var i = 0; i < 160; i++)
        {
            var a = 2 * MathF.PI * i / 160;
            // The radius swings between 0.85 - depth and 0.85 + depth, 0.73 to 0.97 by default.
            // Since lobes is a whole number, the wave meets itself after a full turn. The 160
            // samples are shared by all lobes, about 18 each for nine, so many more lobes would
            // look coarse.
            var r = 0.85f + depth * MathF.Sin(lobes * a);
            points.Add(new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
        }
        return SugarShape.Polygon(name, points);
    }

    /// <summary>A crown with five points.</summary>
    public static SugarShape Crown()
    {
        var points = new List<Vector2> { new(-0.9f, -0.6f), new(0.9f, -0.6f) };
        // Walks back from right to left, continuing from the base's right corner. Even steps are
        // peaks, so the nine corners give five points at x = 0.9, 0.45, 0, -0.45 and -0.9 with
        // four valleys between.
        for (var i = 0; i <= 8; i++)
        {
            var x = 0.9f - 1.8f * i / 8;
            points.Add(new Vector2(x, i % 2 == 0 ? 0.75f : 0.05f));
        }
        return SugarShape.Polygon("crown", points);
    }

    /// <summary>A snowflake: six arms with side twigs.</summary>
    public static SugarShape Snowflake()
    {
        var parts = new List<SugarShape> { SugarShape.Circle("middle", Vector2.Zero, 0.22f) };
        for (var i = 0; i < 6; i++)
        {
            var a = MathF.PI / 2 + MathF.PI / 3 * i;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // The arm's direction turned a quarter turn to the left; adding or subtracting it
            // mirrors the two twigs across the arm.
            var side = new Vector2(-dir.Y, dir.X);
            parts.Add(SugarShape.Stroke("arm", [Vector2.Zero, dir * 0.95f], 0.1f));
            parts.Add(SugarShape.Stroke("twig", [dir * 0.55f, dir * 0.78f + side * 0.22f], 0.08f));
            parts.Add(SugarShape.Stroke("twig", [dir * 0.55f, dir * 0.78f - side * 0.22f], 0.08f));
        }
        return SugarShape.Union("snowflake", parts.ToArray());
    }

    /// <summary>A castle: a wall with battlements and two towers.</summary>
    public static SugarShape Castle()
    {
        var points = new List<Vector2> { new(-0.95f, -0.75f), new(0.95f, -0.75f), new(0.95f, 0.55f) };
        // the right tower's battlements, the wall's, then the left tower's, right to left
        points.AddRange([new(0.8f, 0.55f), new(0.8f, 0.4f), new(0.6f, 0.4f), new(0.6f, 0.55f), new(0.45f, 0.55f), new(0.45f, 0.15f)]);
        // Each pass covers 0.18, half raised and half gap, so five passes span the 0.9 between the
        // towers and the last gap ends at x = -0.45, where the left tower starts. Changing the
        // count or the widths alone breaks that join.
        for (var i = 0; i < 5; i++)
        {
            var x = 0.45f - 0.9f * i / 5;
            points.AddRange([new(x, 0.3f), new(x - 0.09f, 0.3f), new(x - 0.09f, 0.15f), new(x - 0.18f, 0.15f)]);
        }
        points.AddRange([new(-0.45f, 0.55f), new(-0.6f, 0.55f), new(-0.6f, 0.4f), new(-0.8f, 0.4f), new(-0.8f, 0.55f), new(-0.95f, 0.55f)]);
        return SugarShape.Polygon("castle", points);
    }

    private static Vector2[] Ellipse(Vector2 centre, float rx, float ry, int steps)
    {
        var points = new Vector2[steps];
        for (var i = 0; i < steps; i++)
        {
            var a = 2 * MathF.PI * i / steps;
            points[i] = centre + new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry);
        }
        return points;
    }

    /// <summary>
    /// Corners go counter-clockwise from firstDegrees, measured from the x axis, so 90 puts the
    /// first one straight up.
    /// </summary>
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

    /// <summary>
    /// Alternates tips and notches, starting with a tip straight up. Both radii are absolute
    /// distances from the centre, so inner is not a fraction of outer.
    /// </summary>
    private static Vector2[] StarPoints(int tips, float outer, float inner, Vector2 centre)
    {
        var points = new Vector2[tips * 2];
        for (var i = 0; i < points.Length; i++)
        {
            // Half a tip's pitch per corner: with five tips, the ten corners are 36 degrees apart,
            // and even ones are tips.
            var a = MathF.PI / 2 + MathF.PI * i / tips;
            var r = i % 2 == 0 ? outer : inner;
            points[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return points;
    }
}
