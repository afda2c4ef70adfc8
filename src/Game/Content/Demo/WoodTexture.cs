using Engine.Core;
using Engine.Rendering;

namespace Game.Content.Demo;

/// <summary>
/// A table top of warm planks painted in code: each plank its own shade, wavy grain running along
/// it, a few knots and dark seams between planks. Painted once and shared.
/// </summary>
public static class WoodTexture
{
    private static readonly Lazy<PixelTexture> tableTop = new(() => Paint(512, 512, planks: 6, seed: 7));

    private static readonly Colour Light = Colour.FromHex("#D39A62");
    private static readonly Colour Mid = Colour.FromHex("#B77A46");
    private static readonly Colour Dark = Colour.FromHex("#8C5630");
    private static readonly Colour Seam = Colour.FromHex("#5A3520");

    /// <summary>Planks run along the texture's width (u), side by side down its height (v).</summary>
    public static PixelTexture TableTop => tableTop.Value;

    public static PixelTexture Paint(int width, int height, int planks, int seed)
    {
        var texture = new PixelTexture(width, height) { Name = "wood" };
        var pixels = texture.Pixels;
        var plankHeight = height / (float)planks;
        for (var y = 0; y < height; y++)
        {
            var plank = Math.Min(planks - 1, (int)(y / plankHeight));
            var across = y / plankHeight - plank;
            var shade = Hash(plank, 0, seed) * 0.5f - 0.25f;
            var shift = Hash(plank, 1, seed) * 40f;
            for (var x = 0; x < width; x++)
            {
                var u = x / (float)width;
                var v = y / (float)height;
                // grain: stretched noise bent into long wavy lines
                var warp = Noise(u * 3f + shift, v * 14f, seed) * 2.2f;
                var grain = MathF.Sin((v * planks * 9f + warp + shift) * MathF.PI);
                var fine = Noise(u * 40f, v * 180f, seed + 3) - 0.5f;
                var t = Math.Clamp(0.5f + grain * 0.28f + fine * 0.25f + shade, 0f, 1f);
                var colour = t < 0.5f ? Colour.Lerp(Dark, Mid, t * 2f) : Colour.Lerp(Mid, Light, (t - 0.5f) * 2f);
                colour = Colour.Lerp(colour, Seam, Knot(u, across, plank, seed));
                // seams between planks, a little soft so they do not shimmer when far away
                var edge = MathF.Min(across, 1f - across) * plankHeight;
                colour = Colour.Lerp(colour, Seam, Math.Clamp(1f - (edge - 0.6f) / 1.6f, 0f, 1f) * 0.85f);
                var i = (y * width + x) * 4;
                pixels[i] = Byte(colour.r);
                pixels[i + 1] = Byte(colour.g);
                pixels[i + 2] = Byte(colour.b);
                pixels[i + 3] = 255;
            }
        }
        texture.MarkChanged();
        return texture;
    }

    // one knot on some planks: a dark oval with rings
    private static float Knot(float u, float across, int plank, int seed)
    {
        if (Hash(plank, 2, seed) < 0.45f) return 0f;
        var cu = 0.15f + Hash(plank, 3, seed) * 0.7f;
        var cv = 0.35f + Hash(plank, 4, seed) * 0.3f;
        var du = (u - cu) * 9f;
        var dv = (across - cv) * 2.2f;
        var r = MathF.Sqrt(du * du + dv * dv);
        if (r > 1f) return 0f;
        var rings = 0.5f + 0.5f * MathF.Cos(r * 18f);
        return (1f - r) * (0.35f + 0.35f * rings);
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    private static float Hash(int a, int b, int seed)
    {
        var h = (uint)(a * 374761393 + b * 668265263 + seed * 1274126177);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }

    private static float Noise(float x, float y, int seed)
    {
        var xi = (int)MathF.Floor(x);
        var yi = (int)MathF.Floor(y);
        var fx = x - xi;
        var fy = y - yi;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        var a = Hash(xi, yi, seed);
        var b = Hash(xi + 1, yi, seed);
        var c = Hash(xi, yi + 1, seed);
        var d = Hash(xi + 1, yi + 1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }
}
