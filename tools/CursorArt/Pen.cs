/*
 * Stacks the parts along +y from a point at the origin, and Place moves and turns them all about
 * the given tip. Their union gives one shadow and one rim. The parts are then filled over it,
 * later ones covering earlier ones, so the order of the fills matters.
 */
using System.Numerics;

namespace CursorArt;

/// <summary>A pencil-style pen drawn tip first along its own +y axis, then turned into place.</summary>
public static class Pen
{
    public static void Paint(Picture pic, Vector2 tip, float degrees)
    {
        Shape Place(Shape s) => s.Moved(tip).Turned(degrees, tip);

        var lead = Place(Shapes.Polygon(new(0, 0), new(-4.4f, 11), new(4.4f, 11)));
        var wood = Place(Shapes.Polygon(new(0, 0), new(-11.5f, 29), new(11.5f, 29)));
        var body = Place(Shapes.RoundBox(new(0, 64), new(11.5f, 36), 2f));
        var shine = Place(Shapes.RoundBox(new(-5.5f, 64), new(3f, 34), 2f));
        var band = Place(Shapes.RoundBox(new(0, 104), new(12.2f, 5.5f), 2f));
        var eraser = Place(Shapes.RoundBox(new(0, 116), new(11.5f, 8.5f), 5f));
        // The lead is left out because it lies on the wood's point: at y 11 the wood's half-width
        // is 11.5 × 11 / 29 = 4.36, against 4.4.
        var whole = Shapes.Union(wood, body, band, eraser);

        pic.Shadow(whole.Grow(3.5f), Painting.ShadowOffset, 3f, 0.35f);
        pic.Fill(whole.Grow(3.5f), Palette.Ink);
        pic.Fill(wood, Picture.Hex("#f2cf9a"));
        pic.Fill(lead, Picture.Hex("#2b2f38"));
        pic.Fill(body, Picture.Hex("#3b7dff"));
        pic.Fill(shine, Picture.Hex("#7aa8ff"));
        pic.Fill(band, Picture.Hex("#c9ced6"));
        pic.Fill(eraser, Picture.Hex("#ff8fa3"));
        // Ink covers the joints: the wood ends at 29 and the body starts at 28, so the first seam
        // runs at 28.5.
        var seams = Shapes.Union(
            Place(Shapes.Capsule(new(-11.5f, 28.5f), new(11.5f, 28.5f), 1.1f)),
            Place(Shapes.Capsule(new(-12f, 98.5f), new(12f, 98.5f), 1.1f)),
            Place(Shapes.Capsule(new(-12f, 109.5f), new(12f, 109.5f), 1.1f)));
        pic.Fill(seams, Palette.Ink with { W = 0.9f });
    }
}
