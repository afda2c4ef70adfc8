/*
 * Draws a grid of finished cursor pictures and saves it as a PNG. Write puts every picture on the
 * sheet twice, in a light row and the dark row below it, and Place blends its pixels over the
 * backdrop.
 */
using System.Numerics;

namespace CursorArt;

/// <summary>
/// All pictures side by side over a light and a dark backdrop, with each hot spot marked, for
/// checking the art by eye. Not shipped.
/// </summary>
public static class ContactSheet
{
    public static void Write(string path, IReadOnlyList<(Artwork Art, byte[] Rgba)> pictures, int size)
    {
        const int columns = 6;
        // The 8 extra pixels leave a margin of 4 on each side of a picture.
        var cell = size + 8;
        // Rounds up to full rows, then doubles them for the two backdrops: 18 pictures give 23 / 6
        // = 3, so 6 rows.
        var rows = (pictures.Count + columns - 1) / columns * 2;
        var width = columns * cell;
        var height = rows * cell;
        var sheet = new byte[width * height * 4];
        for (var i = 0; i < pictures.Count; i++)
        {
            var (art, rgba) = pictures[i];
            var column = i % columns;
            var pairRow = i / columns * 2;
            Place(sheet, width, column * cell + 4, pairRow * cell + 4, size, rgba, art.Pivot, new Vector3(0.62f, 0.72f, 0.82f));
            Place(sheet, width, column * cell + 4, (pairRow + 1) * cell + 4, size, rgba, art.Pivot, new Vector3(0.16f, 0.14f, 0.22f));
        }
        PngFile.Write(path, width, height, sheet);
    }

    private static void Place(byte[] sheet, int sheetWidth, int left, int top, int size, byte[] rgba, Vector2 pivot, Vector3 backdrop)
    {
        // The pivot counts up from the bottom while rows count down from the top: with size 128, a
        // pivot Y of 114 is row 13.
        var pivotRow = size - 1 - (int)pivot.Y;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var s = (y * size + x) * 4;
                var a = rgba[s + 3] / 255f;
                var d = ((top + y) * sheetWidth + left + x) * 4;
                // Marks the hot spot with a red square of 3 by 3 pixels.
                var onPivot = Math.Abs(x - (int)pivot.X) <= 1 && Math.Abs(y - pivotRow) <= 1;
                sheet[d] = onPivot ? (byte)255 : Mix(rgba[s], backdrop.X, a);
                sheet[d + 1] = onPivot ? (byte)0 : Mix(rgba[s + 1], backdrop.Y, a);
                sheet[d + 2] = onPivot ? (byte)0 : Mix(rgba[s + 2], backdrop.Z, a);
                sheet[d + 3] = 255;
            }
        }
    }

    private static byte Mix(byte value, float backdrop, float alpha) =>
        (byte)MathF.Round(value * alpha + backdrop * 255f * (1f - alpha));
}
