using System.Numerics;
using Engine.Rendering;

namespace Game.Content.Overlays;

/// <summary>
/// The soft round pictures of the cursor overlay, drawn in code once and shared: the highlight
/// ring and the dot the click animation pops.
/// </summary>
public static class OverlaySprites
{
    public const int Size = 128;

    private static readonly Lazy<Sprite> ring = new(() => Draw("highlight_ring", RingAlpha));
    private static readonly Lazy<Sprite> pop = new(() => Draw("click_pop", PopAlpha));

    /// <summary>A white ring with soft edges and a faint inside.</summary>
    public static Sprite Ring => ring.Value;

    /// <summary>A white dot fading out towards its edge.</summary>
    public static Sprite Pop => pop.Value;

    private static float RingAlpha(float d)
    {
        var band = (d - 54f) / 4.5f;
        var edge = MathF.Exp(-band * band);
        var inside = d < 54f ? 0.12f * (d / 54f) : 0f;
        return MathF.Min(1f, edge + inside);
    }

    private static float PopAlpha(float d)
    {
        var t = Math.Clamp(d / 60f, 0f, 1f);
        return 0.55f * (1f - t * t) * (1f - t);
    }

    private static Sprite Draw(string name, Func<float, float> alphaAtDistance)
    {
        var texture = new PixelTexture(Size, Size) { Name = name };
        var centre = new Vector2(Size / 2f);
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), centre);
                var a = Math.Clamp(alphaAtDistance(d), 0f, 1f);
                var i = (y * Size + x) * 4;
                texture.Pixels[i] = 255;
                texture.Pixels[i + 1] = 255;
                texture.Pixels[i + 2] = 255;
                texture.Pixels[i + 3] = (byte)MathF.Round(a * 255f);
            }
        }
        texture.MarkChanged();
        return new Sprite(texture, centre, name);
    }
}
