using System.Numerics;

namespace CursorArt;

/// <summary>
/// A pointing hand seen from the back: index finger up, three fingers curled, thumb out to the left.
/// Drawn in its own frame with the fingertip at <see cref="Tip"/>; a placement moves, turns and
/// scales every part the same way.
/// </summary>
public sealed record Hand
{
    public static readonly Vector2 Tip = new(48f, 108f);

    public Vector4 Fill { get; init; } = Palette.White;

    public Vector4 Line { get; init; } = Palette.Ink;

    public float RimWidth { get; init; } = 4.5f;

    public bool Nail { get; init; }

    public bool Cuff { get; init; }

    public bool TapMarks { get; init; }

    public void Paint(Picture pic, Func<Shape, Shape> place)
    {
        var index = Shapes.Capsule(new(48, 76), new(48, 98), 10f);
        var middle = Shapes.Capsule(new(67, 58), new(67, 66), 9f);
        var ring = Shapes.Capsule(new(84, 55), new(84, 62), 8.5f);
        var pinky = Shapes.Capsule(new(99, 50), new(99, 56), 7.5f);
        var palm = Shapes.Union(
            Shapes.RoundBox(new(72, 40), new(34, 24), 16f),
            Shapes.RoundBox(new(70, 24), new(28, 14), 12f));
        var thumb = Shapes.Capsule(new(47, 34), new(26, 52), 9.5f);
        var hand = place(Shapes.Union(index, middle, ring, pinky, palm, thumb));

        if (Cuff)
        {
            var cuff = place(Shapes.RoundBox(new(70, 6), new(27, 8), 4f));
            Painting.Outlined(pic, cuff, Palette.Cuff, Line, RimWidth);
        }
        Painting.Outlined(pic, hand, Fill, Line, RimWidth);

        // creases: the valleys between the fingers run a little way down the back of the hand,
        // and the thumb's inner edge shows where it lies over the palm
        var creases = Shapes.Union(
            Shapes.Capsule(new(58, 63), new(58.5f, 55), 1.3f),
            Shapes.Capsule(new(75.5f, 60), new(76, 52), 1.3f),
            Shapes.Capsule(new(91.5f, 56), new(92, 49), 1.3f),
            Shapes.Intersect(thumb.Outline(2.6f), palm.Grow(-3f)));
        pic.Fill(place(creases), Line with { W = 0.85f });

        if (Nail)
        {
            var nail = place(Shapes.RoundBox(new(48, 99), new(5.5f, 6.5f), 4.5f));
            pic.Fill(nail.Grow(1.4f), Line with { W = 0.7f });
            pic.Fill(nail, Palette.Nail);
        }

        if (TapMarks)
        {
            var marks = place(Painting.Rays(Tip, 7f, 14f, 1.8f, 90f, 145f, 35f));
            pic.Fill(marks.Grow(2f), Palette.White);
            pic.Fill(marks, Line);
        }
    }
}
