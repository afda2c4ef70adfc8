using Engine.Core;
using Raylib_cs;

namespace Engine.Rendering;

/// <summary>
/// What a screen overlay (<see cref="IScreenOverlay"/>) draws with: flat shapes over the finished
/// frame, in window pixels with the origin at the top-left, so code outside the engine never calls
/// the window library itself. Only inside <see cref="IScreenOverlay.DrawOverlay"/>.
/// </summary>
public static class OverlayPainter
{
    /// <summary>A rectangle shading from <paramref name="top"/> at its top edge to <paramref name="bottom"/> at its bottom edge.</summary>
    public static void VerticalGradient(int x, int y, int width, int height, Colour top, Colour bottom) =>
        Raylib.DrawRectangleGradientV(x, y, width, height, ToColor(top), ToColor(bottom));

    /// <summary>A rectangle shading from <paramref name="left"/> at its left edge to <paramref name="right"/> at its right edge.</summary>
    public static void HorizontalGradient(int x, int y, int width, int height, Colour left, Colour right) =>
        Raylib.DrawRectangleGradientH(x, y, width, height, ToColor(left), ToColor(right));

    private static Color ToColor(Colour c)
    {
        var k = c.Clamped();
        return new Color((byte)MathF.Round(k.r * 255), (byte)MathF.Round(k.g * 255), (byte)MathF.Round(k.b * 255), (byte)MathF.Round(k.a * 255));
    }
}
