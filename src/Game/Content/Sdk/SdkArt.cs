using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Game.Content.Sdk;

/// <summary>
/// The SDK screens' own pictures, drawn once in code with soft edges: white shapes the images
/// tint (a gear, a check mark, the toggle's box) beside the game's card and pill shapes.
/// </summary>
public static class SdkArt
{
    private static readonly Lazy<Sprite> gear = new(DrawGear);
    private static readonly Lazy<Sprite> check = new(DrawCheck);
    private static readonly Lazy<Sprite> box = new(DrawBox);

    /// <summary>A twelve-toothed gear with a hole in its middle.</summary>
    public static Sprite Gear => gear.Value;

    /// <summary>A bold check mark.</summary>
    public static Sprite Check => check.Value;

    /// <summary>The outline of a rounded square: the empty toggle.</summary>
    public static Sprite Box => box.Value;

    private static Sprite DrawGear()
    {
        const int size = 256;
        var centre = new Vector2(size / 2f);
        var texture = PixelTexture.Paint(size, size, p =>
        {
            var d = p - centre;
            var r = d.Length();
            var angle = MathF.Atan2(d.Y, d.X);
            // a square-ish wave round the rim makes the teeth
            var tooth = Math.Clamp(MathF.Cos(12f * angle) * 2.5f, -1f, 1f);
            var rim = 100f + 18f * tooth;
            var body = Cover(r - rim);
            var hole = Cover(r - 36f);
            return Colour.White.WithAlpha(body * (1f - hole));
        });
        texture.Name = "gear";
        return new Sprite(texture, centre, "gear");
    }

    private static Sprite DrawCheck()
    {
        const int size = 128;
        var a = new Vector2(24f, 66f);
        var b = new Vector2(52f, 36f);
        var c = new Vector2(106f, 98f);
        var texture = PixelTexture.Paint(size, size, p =>
        {
            var d = MathF.Min(Segment(p, a, b), Segment(p, b, c)) - 11f;
            return Colour.White.WithAlpha(Cover(d));
        });
        texture.Name = "check";
        return new Sprite(texture, new Vector2(size / 2f), "check");
    }

    private static Sprite DrawBox()
    {
        const int size = 128;
        var half = new Vector2(size / 2f);
        var texture = PixelTexture.Paint(size, size, p =>
        {
            var d = MathF.Abs(RoundedRect(p - half, half - new Vector2(8f), 22f)) - 6f;
            return Colour.White.WithAlpha(Cover(d));
        });
        texture.Name = "box";
        return new Sprite(texture, half, "box");
    }


    // how much of a pixel a shape covers, from the signed distance of its centre (negative inside)
    private static float Cover(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / Vector2.Dot(ab, ab), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    private static float RoundedRect(Vector2 p, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }
}
