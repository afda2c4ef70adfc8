/*
 * Turns small yes-or-no geometry tests into textures. Reading a sprite property runs its Lazy,
 * whose lambda hands Shape a test built from distances, Segment strokes or InPolygon outlines;
 * Shape asks it about points across a 128-pixel square and stores the share that hit as alpha.
 * Wash fills a gradient instead, with no test. The tests use y up while texture rows run from the
 * top, so Shape flips its rows and Wash, already counting from the top, does not.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Game.Content.Ads;

/// <summary>
/// The ad card's icons, drawn in code: white shapes (tinted by their images) with edges smoothed
/// by sampling each pixel sixteen times, and two colour washes. Drawn once and shared.
/// </summary>
public static class AdCardArt
{
    private const int Side = 128;

    private static readonly Lazy<Sprite> circle = new(() => Shape("ad circle", p => Vector2.Distance(p, Centre) <= 62f));
    private static readonly Lazy<Sprite> soundOn = new(() => Shape("sound on", p => Speaker(p) || Waves(p)));
    private static readonly Lazy<Sprite> soundOff = new(() => Shape("sound off", p => Speaker(p) || MuteCross(p)));
    private static readonly Lazy<Sprite> cross = new(() => Shape("close cross", p =>
        Segment(p, new(34, 34), new(94, 94)) <= 7f || Segment(p, new(34, 94), new(94, 34)) <= 7f));
    private static readonly Lazy<Sprite> chevron = new(() => Shape("skip chevron", p =>
        Segment(p, new(46, 26), new(84, 64)) <= 9f || Segment(p, new(84, 64), new(46, 102)) <= 9f));
    private static readonly Lazy<Sprite> spark = new(() => Shape("spark", p =>
    {
        // a four-pointed glint: an astroid with a small round heart
        var d = Vector2.Abs(p - Centre) / 60f;
        return MathF.Sqrt(d.X) + MathF.Sqrt(d.Y) <= 1f || Vector2.Distance(p, Centre) <= 14f;
    }));
    private static readonly Lazy<Sprite> star = new(() => Shape("star", p => InPolygon(p, StarPoints(Centre, 60f, 25f))));
    private static readonly Lazy<Sprite> endCardWash = new(() => Wash("end card wash", Colour.FromHex("#2A1458"), Colour.FromHex("#7A2E8E")));
    private static readonly Lazy<Sprite> videoWash = new(() => Wash("video wash", Colour.FromHex("#141726"), Colour.FromHex("#262B45")));

    /// <summary>
    /// The lambdas above read this only when a sprite is first asked for, after static
    /// initialisation; a sprite built eagerly above this line would see (0, 0).
    /// </summary>
    private static readonly Vector2 Centre = new(Side / 2f);

    public static Sprite Circle => circle.Value;

    public static Sprite SoundOn => soundOn.Value;

    public static Sprite SoundOff => soundOff.Value;

    public static Sprite Cross => cross.Value;

    public static Sprite Chevron => chevron.Value;

    public static Sprite Spark => spark.Value;

    public static Sprite Star => star.Value;

    /// <summary>A vertical wash from a deep violet at the top to a plum at the bottom.</summary>
    public static Sprite EndCardWash => endCardWash.Value;

    /// <summary>A dark blue-grey wash behind the video where the screen is wider or taller than it.</summary>
    public static Sprite VideoWash => videoWash.Value;

    /// <summary>
    /// The body runs to x = 42 and the cone starts at 40, so the overlap leaves no seam between
    /// them.
    /// </summary>
    private static bool Speaker(Vector2 p)
    {
        var body = p.X >= 20f && p.X <= 42f && p.Y >= 48f && p.Y <= 80f;
        Vector2[] cone = [new(40, 48), new(68, 24), new(68, 104), new(40, 80)];
        return body || InPolygon(p, cone);
    }

    /// <summary>
    /// Two arcs, each 9 pixels thick, opening to the right within 0.85 radians (about 49 degrees)
    /// of the horizontal.
    /// </summary>
    private static bool Waves(Vector2 p)
    {
        var from = new Vector2(70, 64);
        var r = Vector2.Distance(p, from);
        var angle = MathF.Abs(MathF.Atan2(p.Y - from.Y, p.X - from.X));
        if (p.X <= from.X || angle > 0.85f) return false;
        return r is >= 14f and <= 23f || r is >= 32f and <= 41f;
    }

    private static bool MuteCross(Vector2 p) =>
        Segment(p, new(82, 48), new(112, 80)) <= 6f || Segment(p, new(82, 80), new(112, 48)) <= 6f;

    /// <summary>
    /// Distance from p to the nearest point of the stroke a to b, so comparing it with a half-width
    /// gives round ends. The ends must differ, or t becomes NaN. For (34, 34) to (94, 94), the
    /// point (100, 100) gives t = 1.1, clamped to 1, and a distance of about 8.5.
    /// </summary>
    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    private static Vector2[] StarPoints(Vector2 centre, float outer, float inner)
    {
        var points = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            // Starts straight up and steps 36 degrees, so even corners are tips and odd ones
            // dents.
            var a = MathF.PI / 2f + i * MathF.PI / 5f;
            var r = i % 2 == 0 ? outer : inner;
            points[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return points;
    }

    // crossing test, so it holds for the star's dents too
    private static bool InPolygon(Vector2 p, Vector2[] poly)
    {
        var inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            // The uneven comparison skips horizontal edges, which would divide by zero, and counts
            // a shared corner once. In the speaker's cone, (50, 64) has one crossing to its right,
            // at x = 68, so it is inside.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    /// <summary>A white shape on clear, its coordinates in pixels from the bottom-left.</summary>
    private static Sprite Shape(string name, Func<Vector2, bool> inside)
    {
        var texture = new PixelTexture(Side, Side) { Name = name };
        var pixels = texture.Pixels;
        for (var y = 0; y < Side; y++)
            for (var x = 0; x < Side; x++)
            {
                var hits = 0;
                // Samples sit at 0.125, 0.375, 0.625 and 0.875 of the pixel each way, never on its
                // border.
                for (var sy = 0; sy < 4; sy++)
                    for (var sx = 0; sx < 4; sx++)
                        if (inside(new Vector2(x + (sx + 0.5f) / 4f, y + (sy + 0.5f) / 4f))) hits++;
                // rows run from the top
                var i = ((Side - 1 - y) * Side + x) * 4;
                // Clear pixels are white too, so filtering at an edge has no dark colour to blend
                // in.
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                // Multiplying before the integer division keeps the steps: 8 hits give 127, all 16
                // give 255.
                pixels[i + 3] = (byte)(hits * 255 / 16);
            }
        return new Sprite(texture, Centre, name);
    }

    private static Sprite Wash(string name, Colour top, Colour bottom)
    {
        const int w = 4, h = 256;
        var texture = new PixelTexture(w, h) { Name = name };
        var pixels = texture.Pixels;
        for (var y = 0; y < h; y++)
        {
            // Dividing by h - 1 makes the last row reach exactly 1, the full bottom colour.
            var c = Colour.Lerp(top, bottom, y / (h - 1f));
            for (var x = 0; x < w; x++)
            {
                var i = (y * w + x) * 4;
                pixels[i] = (byte)(c.r * 255);
                pixels[i + 1] = (byte)(c.g * 255);
                pixels[i + 2] = (byte)(c.b * 255);
                pixels[i + 3] = 255;
            }
        }
        return new Sprite(texture, new Vector2(w / 2f, h / 2f), name);
    }
}
