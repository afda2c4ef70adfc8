/*
 * Computes two round sprites pixel by pixel, each on first use, and hands the same instance to
 * every later caller. Draw turns each pixel's distance from the centre into a colour through
 * AreaPixel or KnobPixel, which shape their rings and edges with Gauss and Smooth.
 */
using System.Numerics;
using Engine.Rendering;

namespace Game.Content.Prototypes;

/// <summary>The joystick's pictures, drawn in code once and shared: the area (a dark glassy disc with a bright rim) and the knob.</summary>
public static class JoystickSprites
{
    public const int Size = 256;

    private static readonly Lazy<Sprite> area = new(() => Draw("joystick_area", AreaPixel));
    private static readonly Lazy<Sprite> knob = new(() => Draw("joystick_knob", KnobPixel));

    public static Sprite Area => area.Value;

    public static Sprite Knob => knob.Value;

    // d: distance from the centre as a share of the radius
    private static (float R, float G, float B, float A) AreaPixel(float d)
    {
        // Fades the outermost 1.5% of the radius, about two pixels, and leaves the square's
        // corners, where d exceeds 1, fully transparent.
        var edge = Smooth(1f, 0.985f, d);
        var rim = Gauss(d, 0.93f, 0.035f);
        var inner = Gauss(d, 0.55f, 0.015f) * 0.5f;
        var body = 0.28f + 0.08f * d;
        // At the rim's peak, d = 0.93, the sum is about 1.05, hence the cap; at the centre only
        // 0.28 remains.
        var a = MathF.Min(1f, body + rim * 0.7f + inner * 0.4f) * edge;
        var light = MathF.Min(1f, rim + inner);
        return (0.1f + 0.9f * light, 0.12f + 0.88f * light, 0.16f + 0.84f * light, a);
    }

    private static (float R, float G, float B, float A) KnobPixel(float d)
    {
        var edge = Smooth(1f, 0.96f, d);
        // a soft drop of shade toward the rim makes it read as a raised button
        var shade = 1f - 0.22f * d * d;
        var ring = Gauss(d, 0.86f, 0.04f) * 0.25f;
        var v = Math.Clamp(shade - ring, 0f, 1f);
        return (v, v, MathF.Min(1f, v + 0.03f), 0.96f * edge);
    }

    /// <summary>
    /// Eases from 0 at zeroAt to 1 at oneAt. zeroAt may be the larger, as in both calls here, since
    /// the two differences then change sign together; they must not be equal.
    /// </summary>
    private static float Smooth(float zeroAt, float oneAt, float x)
    {
        var t = Math.Clamp((x - zeroAt) / (oneAt - zeroAt), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>
    /// A bell curve: 1 at the centre, about 0.37 one width away.
    /// </summary>
    private static float Gauss(float x, float centre, float width)
    {
        var k = (x - centre) / width;
        return MathF.Exp(-k * k);
    }

    private static Sprite Draw(string name, Func<float, (float R, float G, float B, float A)> pixel)
    {
        var texture = new PixelTexture(Size, Size) { Name = name };
        var centre = new Vector2(Size / 2f);
        var radius = Size / 2f;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                // Samples the middle of the pixel, which keeps the picture symmetric about the
                // centre.
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), centre) / radius;
                var (r, g, b, a) = pixel(d);
                var i = (y * Size + x) * 4;
                texture.Pixels[i] = Byte(r);
                texture.Pixels[i + 1] = Byte(g);
                texture.Pixels[i + 2] = Byte(b);
                texture.Pixels[i + 3] = Byte(a);
            }
        }
        texture.MarkChanged();
        return new Sprite(texture, centre, name);
    }

    /// <summary>
    /// Clamps first, because a value outside 0 to 1 would not fit a byte.
    /// </summary>
    private static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
