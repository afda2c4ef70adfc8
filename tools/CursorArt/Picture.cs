using System.Numerics;

namespace CursorArt;

/// <summary>
/// A square RGBA picture painted back to front with anti-aliased shapes. Coordinates are pixels
/// from the bottom-left, y up, the same space the pivots are given in.
/// </summary>
public sealed class Picture
{
    // premultiplied colour, so soft edges over transparency blend without dark fringes
    private readonly Vector4[] pixels;

    public Picture(int size)
    {
        Size = size;
        pixels = new Vector4[size * size];
    }

    public int Size { get; }

    /// <summary>Paints the inside of the shape; the 1-pixel ramp across the outline is the anti-aliasing.</summary>
    public void Fill(Shape shape, Vector4 colour) => Paint(p => Math.Clamp(0.5f - shape(p), 0f, 1f), colour);

    /// <summary>A soft shadow: the shape moved by <paramref name="offset"/> with its edge blurred over <paramref name="blur"/> pixels.</summary>
    public void Shadow(Shape shape, Vector2 offset, float blur, float opacity) =>
        Paint(p => SmoothStep(blur, -blur, shape(p - offset)) * opacity, new Vector4(0, 0, 0, 1));

    /// <summary>A glow whose opacity falls from full at the outline to none <paramref name="reach"/> pixels away.</summary>
    public void Glow(Shape shape, float reach, Vector4 colour) =>
        Paint(p =>
        {
            var d = MathF.Abs(shape(p));
            return d >= reach ? 0f : MathF.Pow(1f - d / reach, 2f);
        }, colour);

    private void Paint(Func<Vector2, float> coverage, Vector4 colour)
    {
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                // sample at the pixel centre
                var a = coverage(new Vector2(x + 0.5f, y + 0.5f)) * colour.W;
                if (a <= 0f) continue;
                var src = new Vector4(colour.X * a, colour.Y * a, colour.Z * a, a);
                ref var dst = ref pixels[y * Size + x];
                dst = src + dst * (1f - a);
            }
        }
    }

    /// <summary>Straight-alpha RGBA bytes, top row first (the order image files use).</summary>
    public byte[] ToRgba()
    {
        var bytes = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        {
            var row = Size - 1 - y;
            for (var x = 0; x < Size; x++)
            {
                var c = pixels[y * Size + x];
                var i = (row * Size + x) * 4;
                var alpha = Math.Clamp(c.W, 0f, 1f);
                if (alpha <= 0f) continue;
                bytes[i] = ToByte(c.X / alpha);
                bytes[i + 1] = ToByte(c.Y / alpha);
                bytes[i + 2] = ToByte(c.Z / alpha);
                bytes[i + 3] = ToByte(alpha);
            }
        }
        return bytes;
    }

    public static Vector4 Hex(string hex, float opacity = 1f)
    {
        var s = hex.TrimStart('#');
        float At(int i) => Convert.ToByte(s.Substring(i, 2), 16) / 255f;
        return new Vector4(At(0), At(2), At(4), opacity);
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    private static float SmoothStep(float edge0, float edge1, float x)
    {
        var t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
