/*
 * Compares UI rectangles and vectors within a tolerance, since layout arithmetic in floats rarely
 * lands on exact values. Rectangles are compared field by field, vectors by the distance between
 * them, so a vector's error is bounded as a whole. A NaN in the actual value fails, because its
 * comparison is false.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

internal static class UiAssert
{
    public static void Close(UiRect expected, UiRect actual, float tolerance = 0.05f)
    {
        var ok = MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance
            && MathF.Abs(expected.Width - actual.Width) <= tolerance && MathF.Abs(expected.Height - actual.Height) <= tolerance;
        Assert.True(ok, $"expected {expected}, was {actual}");
    }

    public static void Close(Vector2 expected, Vector2 actual, float tolerance = 0.05f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, was {actual}");

    public static void Close(Vector3 expected, Vector3 actual, float tolerance = 0.05f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, was {actual}");
}
