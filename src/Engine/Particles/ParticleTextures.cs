using Engine.Rendering;

namespace Engine.Particles;

/// <summary>Particle pictures made in code, shared by every emitter that uses them.</summary>
public static class ParticleTextures
{
    // made on first use, which may be a scene prepared on a worker beside the loop: one picture for everyone
    private static readonly Lazy<PixelTexture> softDot = new(() => Dot(64, "particle soft dot", static r => (1 - r * r) * (1 - r * r)));
    private static readonly Lazy<PixelTexture> hardDot = new(() => Dot(32, "particle hard dot", static r => r < 0.55f ? 1f : MathF.Max(0f, 1f - (r - 0.55f) / 0.45f)));

    /// <summary>A white disc whose alpha falls off smoothly from the centre to nothing at the rim (fire, smoke, glows).</summary>
    public static PixelTexture SoftDot => softDot.Value;

    /// <summary>A white disc with a bright core and a short soft edge (sparks).</summary>
    public static PixelTexture HardDot => hardDot.Value;

    private static PixelTexture Dot(int size, string name, Func<float, float> alphaAt)
    {
        var texture = new PixelTexture(size, size) { Name = name };
        var px = texture.Pixels;
        var half = size / 2f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f - half) / half;
                var dy = (y + 0.5f - half) / half;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                var a = r >= 1f ? 0f : Math.Clamp(alphaAt(r), 0f, 1f);
                var i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)MathF.Round(a * 255f);
            }
        texture.MarkChanged();
        return texture;
    }
}
