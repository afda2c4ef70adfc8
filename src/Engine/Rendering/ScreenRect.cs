using System.Numerics;

namespace Engine.Rendering;

/// <summary>A rectangle of whole pixels, origin bottom-left as GL counts them.</summary>
internal readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;

    public int Area => IsEmpty ? 0 : Width * Height;

    public bool Overlaps(in ScreenRect other) =>
        !IsEmpty && !other.IsEmpty && X < other.X + other.Width && other.X < X + Width && Y < other.Y + other.Height && other.Y < Y + Height;

    public ScreenRect Union(in ScreenRect other)
    {
        var x0 = Math.Min(X, other.X);
        var y0 = Math.Min(Y, other.Y);
        return new ScreenRect(x0, y0, Math.Max(X + Width, other.X + other.Width) - x0, Math.Max(Y + Height, other.Y + other.Height) - y0);
    }

    /// <summary>
    /// The pixels a world box can cover when drawn through <paramref name="viewProjection"/>, with a
    /// pixel to spare on each side for rounding, clipped to the screen; false when part of the box
    /// lies behind the eye, where a projection bounds nothing.
    /// </summary>
    public static bool Cover(in WorldBox box, in Matrix4x4 viewProjection, int width, int height, out ScreenRect rect)
    {
        rect = default;
        if (box.IsEmpty) return true;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? box.Min.X : box.Max.X, (i & 2) == 0 ? box.Min.Y : box.Max.Y, (i & 4) == 0 ? box.Min.Z : box.Max.Z);
            var clip = Vector4.Transform(new Vector4(corner, 1f), viewProjection);
            if (clip.W <= 1e-4f) return false;
            var ndc = new Vector2(clip.X, clip.Y) / clip.W;
            min = Vector2.Min(min, ndc);
            max = Vector2.Max(max, ndc);
        }
        // far off screen is as good as at its edge, and keeps the pixel maths in range
        min = Vector2.Clamp(min, new Vector2(-2f), new Vector2(2f));
        max = Vector2.Clamp(max, new Vector2(-2f), new Vector2(2f));
        const int spare = 2;
        var x0 = Math.Clamp((int)MathF.Floor((min.X + 1f) * 0.5f * width) - spare, 0, width);
        var y0 = Math.Clamp((int)MathF.Floor((min.Y + 1f) * 0.5f * height) - spare, 0, height);
        var x1 = Math.Clamp((int)MathF.Ceiling((max.X + 1f) * 0.5f * width) + spare, 0, width);
        var y1 = Math.Clamp((int)MathF.Ceiling((max.Y + 1f) * 0.5f * height) + spare, 0, height);
        rect = new ScreenRect(x0, y0, x1 - x0, y1 - y0);
        return true;
    }
}
