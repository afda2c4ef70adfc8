/*
 * Draws the needle upright with its point at the origin; Place then moves that origin to the given
 * tip and scales and turns about it, so the point stays put.
 */
using System.Numerics;

namespace CursorArt;

/// <summary>A sewing needle with a red thread through its eye, pointing down-left at its tip.</summary>
public static class Needle
{
    public static void Paint(Picture pic, Vector2 tip)
    {
        const float scale = 1.15f;
        Shape Place(Shape s) => s.Moved(tip).Scaled(scale, tip).Turned(-45f, tip);

        var shaft = Shapes.Union(
            Shapes.Polygon(new(0, 0), new(-4.2f, 30), new(-4.2f, 94), new(4.2f, 94), new(4.2f, 30)),
            Shapes.Circle(new(0, 94), 4.2f));
        var eye = Shapes.Capsule(new(0, 84), new(0, 94), 1.4f);
        var steel = Place(Shapes.Subtract(shaft, eye));
        // The box spans x 1.3 to 5.7, so the intersection leaves a strip at 1.3 to 4.2 along the
        // right side.
        var shade = Place(Shapes.Intersect(Shapes.Subtract(shaft, eye), Shapes.RoundBox(new(3.5f, 60), new(2.2f, 60), 0f)));
        var shine = Place(Shapes.Capsule(new(-1.6f, 30), new(-1.6f, 80), 0.9f));

        pic.Shadow(steel.Grow(3f), Painting.ShadowOffset, 3f, 0.35f);
        // The 3 px growth exceeds the eye's scaled half-width, 1.4 × 1.15 = 1.61, so ink fills the
        // eye too.
        pic.Fill(steel.Grow(3f), Palette.Ink);
        pic.Fill(steel, Picture.Hex("#d9dee6"));
        pic.Fill(shade, Picture.Hex("#9aa3b0"));
        pic.Fill(shine, Palette.White);

        var thread = Place(Painting.Path(1.7f, new(0, 90), new(7, 97), new(15, 95), new(19, 84), new(17, 70), new(12, 58), new(13, 46)));
        pic.Fill(thread.Grow(1.4f), Palette.Ink);
        pic.Fill(thread, Picture.Hex("#e8344e"));
    }
}
