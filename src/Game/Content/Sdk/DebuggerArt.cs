using System.Numerics;
using Engine.Rendering;

namespace Game.Content.Sdk;

/// <summary>The debugger's own pictures, white shapes the images tint: the round button's disc and the frame-rate switch's cross.</summary>
public static class DebuggerArt
{
    private static readonly Lazy<Sprite> disc = new(() => Draw("disc", 128, p => Cover(p.Length() - 60f)));
    private static readonly Lazy<Sprite> cross = new(() => Draw("cross", 128, p =>
    {
        var a = MathF.Abs(p.X - p.Y) / MathF.Sqrt(2f);
        var b = MathF.Abs(p.X + p.Y) / MathF.Sqrt(2f);
        var arm = MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)) - 40f;
        return Cover(MathF.Max(MathF.Min(a, b) - 11f, arm));
    }));

    /// <summary>A filled circle.</summary>
    public static Sprite Disc => disc.Value;

    /// <summary>A bold diagonal cross: the switch when off.</summary>
    public static Sprite Cross => cross.Value;

    private static Sprite Draw(string name, int size, Func<Vector2, float> coverage)
    {
        var texture = new PixelTexture(size, size) { Name = name };
        var px = texture.Pixels;
        var half = size / 2f;
        for (var row = 0; row < size; row++)
            for (var col = 0; col < size; col++)
            {
                // pixel centres measured from the middle, y up
                var a = coverage(new Vector2(col + 0.5f - half, half - row - 0.5f));
                var i = (row * size + col) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)MathF.Round(Math.Clamp(a, 0f, 1f) * 255f);
            }
        return new Sprite(texture, new Vector2(half), name);
    }

    private static float Cover(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);
}
