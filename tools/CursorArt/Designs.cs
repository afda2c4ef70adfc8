/*
 * Defines the cursor art as Artwork records, each pairing a name and hot spot with a function that
 * paints the picture. All yields them lazily, and nothing is drawn until a caller runs a Paint
 * function on a Picture. Coordinates are pixels with y pointing up, and later fills cover earlier
 * ones, so the order of the calls in a painter matters. The private helpers build the shapes or
 * layers used by both pictures of a pair.
 */
using System.Numerics;

namespace CursorArt;

/// <summary>The nine cursor shapes, each as an up and a down picture sharing one hot spot.</summary>
public static class Designs
{
    public const int Size = 128;
    /// <summary>
    /// Half of Size on both axes; the symmetric cursors use it as their hot spot, so it must follow
    /// a change of Size.
    /// </summary>
    private static readonly Vector2 Centre = new(64f, 64f);

    public static IEnumerable<Artwork> All()
    {
        // the default hand
        var handTip = Hand.Tip;
        yield return new("hand_outline", handTip, p => new Hand().Paint(p, s => s));
        // Scaling about the tip shrinks the hand without moving its hot spot. Any other centre
        // would make the cursor jump when pressed.
        yield return new("hand_outline_pressed", handTip, p =>
            new Hand { Fill = Palette.PressedWhite, TapMarks = true }.Paint(p, s => s.Scaled(0.9f, handTip)));

        // 1: the classic arrow
        var arrowTip = new Vector2(22f, 114f);
        // At scale 5 the arrow runs from its tip at y 114 down to 114 - 18.6 * 5 = 21, which
        // leaves room for the outline inside the picture.
        yield return new("cursor1", arrowTip, p => Painting.Outlined(p, Arrow(arrowTip, 5f), Palette.White, Palette.Ink, 4.5f));
        yield return new("cursor1.2", arrowTip, p => Painting.Outlined(p, Arrow(arrowTip, 4.6f), Palette.Candy, Palette.Ink, 4.5f));

        // 2: a dark dart with a light rim
        var dartTip = new Vector2(22f, 106f);
        yield return new("cursor2", dartTip, p => PaintDart(p, dartTip, Picture.Hex("#242a36"), 1f));
        yield return new("cursor2.2", dartTip, p => PaintDart(p, dartTip, Palette.Berry, 0.9f));

        // 3: a crosshair that closes in when pressed
        yield return new("cursor3", Centre, p => Painting.Outlined(p, Crosshair(12f, 44f, 28f), Palette.White, Palette.Ink, 3f));
        yield return new("cursor3.2", Centre, p => Painting.Outlined(p, Crosshair(8f, 36f, 21f), Palette.Alarm, Palette.Ink, 3f));

        // 4: a ring; pressed it shrinks and fills
        yield return new("cursor4", Centre, p => Painting.Outlined(p, Shapes.Arc(Centre, 30f, 4.5f), Palette.White, Palette.Ink, 3f));
        yield return new("cursor4.2", Centre, p =>
        {
            // The translucent disc goes down first so that the ring and centre dot stay crisp on
            // top.
            p.Fill(Shapes.Circle(Centre, 24f), Palette.White with { W = 0.45f });
            Painting.Outlined(p, Shapes.Union(Shapes.Arc(Centre, 24f, 4.5f), Shapes.Circle(Centre, 3.5f)), Palette.White, Palette.Ink, 3f);
        });

        // 5: a pointing finger in a shirt cuff, leaning left
        var fingerTip = new Vector2(34f, 112f);
        // The move must come first: it brings the hand's tip onto fingerTip, and the scale and
        // turn about that point then leave it there.
        Func<Shape, Shape> lean = s => s.Moved(fingerTip - Hand.Tip).Scaled(0.82f, fingerTip).Turned(25f, fingerTip);
        var skinHand = new Hand { Fill = Palette.Skin, Line = Palette.SkinLine, Nail = true, Cuff = true, RimWidth = 4f };
        yield return new("cursor5", fingerTip, p => skinHand.Paint(p, lean));
        // The press scale is applied after the lean and about the same tip, so the hand ends at
        // 0.82 * 0.9 = 0.738 of its size. The with expression copies skinHand, leaving the plain
        // picture unchanged.
        yield return new("cursor5.2", fingerTip, p =>
            (skinHand with { Fill = Palette.SkinPressed, TapMarks = true }).Paint(p, s => lean(s).Scaled(0.9f, fingerTip)));

        // 6: a pen; the plain picture is the one writing
        var penTip = new Vector2(18f, 20f);
        yield return new("cursor6", penTip, p =>
        {
            // Painted from the bottom up: a pale halo, the ink line, then the pen, which covers
            // the start of the line at its tip.
            var ink = Painting.Path(1.9f, Wave(penTip, 46f, 4f, 14));
            p.Fill(ink.Grow(1.5f), Palette.White with { W = 0.9f });
            p.Fill(ink, Picture.Hex("#1d3f9a"));
            Pen.Paint(p, penTip, -38f);
        });
        yield return new("cursor6.2", penTip, p => Pen.Paint(p, penTip, -45f));

        // 7: a sewing needle; the plain picture is the one pressing, with sparks at the tip
        var needleTip = new Vector2(16f, 16f);
        yield return new("cursor7", needleTip, p =>
        {
            Needle.Paint(p, needleTip);
            // The sparks come after the needle so that they lie over it, first as a wider dark
            // shape and then in colour.
            var sparks = Painting.Rays(needleTip, 8f, 15f, 1.7f, -45f, 10f, 80f, 135f);
            p.Fill(sparks.Grow(1.8f), Palette.Ink);
            p.Fill(sparks, Palette.Candy);
        });
        yield return new("cursor7.2", needleTip, p => Needle.Paint(p, needleTip));

        // 8: a soft touch dot, as screen recordings show touches
        yield return new("cursor8", Centre, p => TouchDot(p, 26f, 0.35f, ripple: false));
        yield return new("cursor8.2", Centre, p => TouchDot(p, 20f, 0.7f, ripple: true));
    }

    private static Shape Arrow(Vector2 tip, float scale)
    {
        // the outline in cursor units, y down from the tip
        (float X, float Y)[] units = [(0, 0), (0, 16), (3.9f, 12.4f), (6.6f, 18.6f), (9.2f, 17.5f), (6.6f, 11.5f), (11.6f, 11.5f)];
        // Subtracting Y flips the units to the picture's upward axis: (0, 16) at scale 5 from the
        // tip (22, 114) lands on (22, 34).
        var points = units.Select(u => new Vector2(tip.X + u.X * scale, tip.Y - u.Y * scale)).ToArray();
        return Shapes.Polygon(points);
    }

    private static void PaintDart(Picture pic, Vector2 tip, Vector4 fill, float scale)
    {
        // Offsets from the tip, which is the origin, so scaling and turning leave the hot spot in
        // place. The third point is the notch between the two tails.
        Vector2[] local = [new(0, 0), new(27, -74), new(0, -56), new(-27, -74)];
        var points = local.Select(v => Shapes.Turn(tip + v * scale, 45f, tip)).ToArray();
        var dart = Shapes.Polygon(points);
        // Each layer is smaller than the one before, leaving a white rim 4.5 wide and a dark edge
        // of 1 around it. The rims do not follow scale, so the pressed dart keeps the same border.
        pic.Shadow(dart.Grow(5.5f), Painting.ShadowOffset, 3f, 0.35f);
        pic.Fill(dart.Grow(5.5f), Palette.Ink with { W = 0.8f });
        pic.Fill(dart.Grow(4.5f), Palette.White);
        pic.Fill(dart, fill);
    }

    private static Shape Crosshair(float gap, float reach, float ringRadius)
    {
        var arms = new List<Shape>();
        // Each arm runs outward from gap to reach: with 12 and 44 the right one goes from x 76 to
        // 108, leaving the middle open for the dot.
        foreach (var dir in new[] { Vector2.UnitX, -Vector2.UnitX, Vector2.UnitY, -Vector2.UnitY })
            arms.Add(Shapes.Capsule(Centre + dir * gap, Centre + dir * reach, 3.2f));
        arms.Add(Shapes.Arc(Centre, ringRadius, 2.4f));
        arms.Add(Shapes.Circle(Centre, 3.6f));
        return Shapes.Union(arms.ToArray());
    }

    private static Vector2[] Wave(Vector2 start, float length, float height, int steps)
    {
        // One more point than steps, so both ends are included: 14 steps give 15 points.
        var points = new Vector2[steps + 1];
        for (var i = 0; i <= steps; i++)
        {
            var t = i / (float)steps;
            // Makes one and a quarter waves that first dip, fade to 70% of their height and sink
            // by 2. From (18, 20) with length 46 and height 4, the last point is (64, 15.2).
            points[i] = start + new Vector2(t * length, -height * MathF.Sin(t * MathF.Tau * 1.25f) * (1f - 0.3f * t) - 2f * t);
        }
        return points;
    }

    private static void TouchDot(Picture pic, float radius, float opacity, bool ripple)
    {
        // The dark glow and the thin dark ring outside the white rim keep the dot visible on light
        // backgrounds.
        pic.Glow(Shapes.Circle(Centre, radius), 7f, Palette.Ink with { W = 0.18f });
        pic.Fill(Shapes.Circle(Centre, radius), Palette.White with { W = opacity });
        pic.Fill(Shapes.Arc(Centre, radius, 1.8f), Palette.White with { W = 0.95f });
        pic.Fill(Shapes.Arc(Centre, radius + 2.6f, 0.8f), Palette.Ink with { W = 0.35f });
        if (!ripple) return;
        // The ripple is a second white ring with a dark edge, 14 beyond the dot: for radius 20 it
        // lies at 34.
        pic.Fill(Shapes.Arc(Centre, radius + 14f, 1.6f), Palette.White with { W = 0.6f });
        pic.Fill(Shapes.Arc(Centre, radius + 16.2f, 0.7f), Palette.Ink with { W = 0.25f });
    }
}
