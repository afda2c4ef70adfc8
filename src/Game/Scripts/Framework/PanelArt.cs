using System.Numerics;
using Engine.Core;
using Engine.Rendering;

/// <summary>
/// The game scene's UI pictures, drawn in code with soft (anti-aliased) edges: white shapes
/// that the images tint, a film icon, the candy disc and the loading backdrop. Drawn once and
/// shared, like any other sprite.
/// </summary>
public static class PanelArt
{
    private static readonly Lazy<Sprite> pill = new(() => RoundedBox(256, 124f, 126f, "pill"));
    private static readonly Lazy<Sprite> card = new(() => RoundedBox(160, 56f, 60f, "card"));
    private static readonly Lazy<Sprite> film = new(DrawFilm);
    private static readonly Lazy<Sprite> candy = new(() => DrawCandy(cracked: false));
    private static readonly Lazy<Sprite> crackedCandy = new(() => DrawCandy(cracked: true));
    private static readonly Lazy<Sprite> star = new(DrawStar);
    private static readonly Lazy<Sprite> backdrop = new(DrawBackdrop);

    /// <summary>A nine-sliced rounded box whose corners are big enough to make a short button a pill.</summary>
    public static Sprite Pill => pill.Value;

    /// <summary>A nine-sliced rounded box with gentler corners, for cards.</summary>
    public static Sprite Card => card.Value;

    /// <summary>A film frame with a play mark: the rewarded-ad look.</summary>
    public static Sprite Film => film.Value;

    /// <summary>The sugar-candy disc with its stamped star.</summary>
    public static Sprite Candy => candy.Value;

    /// <summary>The same candy broken in two along a crack through its stamp: the look of a lost level.</summary>
    public static Sprite CrackedCandy => crackedCandy.Value;

    /// <summary>A plump five-pointed star, white for tinting: the end panel's rating.</summary>
    public static Sprite Star => star.Value;

    /// <summary>A warm vertical gradient, stretched over the loading screen.</summary>
    public static Sprite Backdrop => backdrop.Value;

    private static Sprite RoundedBox(int size, float radius, float border, string name)
    {
        var half = new Vector2(size / 2f);
        var texture = PixelTexture.Paint(size, size, p => Colour.White.WithAlpha(Cover(RoundedRect(p - half, half - new Vector2(1f), radius))));
        texture.Name = name;
        return new Sprite(texture, half, name) { Border = new Vector4(border) };
    }

    private static Sprite DrawFilm()
    {
        const int w = 96, h = 72;
        var centre = new Vector2(w / 2f, h / 2f);
        var texture = PixelTexture.Paint(w, h, p =>
        {
            var body = Cover(RoundedRect(p - centre, new Vector2(w / 2f - 2f, h / 2f - 2f), 10f));
            var holes = 0f;
            for (var i = 0; i < 5; i++)
            {
                var x = 14f + i * 17f;
                holes = MathF.Max(holes, Cover(RoundedRect(p - new Vector2(x, 10f), new Vector2(4.5f, 3.5f), 1.5f)));
                holes = MathF.Max(holes, Cover(RoundedRect(p - new Vector2(x, h - 10f), new Vector2(4.5f, 3.5f), 1.5f)));
            }
            var play = Cover(Triangle(p, new Vector2(40f, 24f), new Vector2(40f, 48f), new Vector2(60f, 36f)));
            return Colour.White.WithAlpha(body * (1f - MathF.Max(holes, play)));
        });
        texture.Name = "film";
        return new Sprite(texture, centre, "film");
    }

    private static Sprite DrawStar()
    {
        const int size = 128;
        var centre = new Vector2(size / 2f, size / 2f - 4f);
        var points = StarPoints(centre, 58f, 26f);
        var texture = PixelTexture.Paint(size, size, p => Colour.White.WithAlpha(Cover(Polygon(p, points) - 4f)));
        texture.Name = "star";
        return new Sprite(texture, new Vector2(size / 2f), "star");
    }

    private static Sprite DrawCandy(bool cracked)
    {
        const int size = 256;
        var centre = new Vector2(size / 2f);
        var honey = Colour.FromHex("#F6BE5C");
        var rim = Colour.FromHex("#D98E2F");
        var stamp = Colour.FromHex("#C7782A");
        var gloss = Colour.FromHex("#FFE3A3");
        var star = StarPoints(centre, 64f, 28f);
        var texture = PixelTexture.Paint(size, size, p =>
        {
            var r = Vector2.Distance(p, centre);
            var disc = Cover(r - (size / 2f - 4f));
            var colour = Colour.Lerp(honey, rim, Smooth(size / 2f - 26f, size / 2f - 10f, r));
            // a soft highlight up and to the left
            var shine = 1f - Smooth(0f, 70f, Vector2.Distance(p, centre + new Vector2(-44f, 46f)));
            colour = Colour.Lerp(colour, gloss, 0.55f * shine);
            var line = Cover(MathF.Abs(Polygon(p, star)) - 4f);
            colour = Colour.Lerp(colour, stamp, line);
            if (!cracked) return colour.WithAlpha(disc);
            // a jagged gap from top to bottom, the right half a little lower and duller
            var x = p.X - centre.X - 10f * MathF.Sin(p.Y * 0.09f) - 6f * MathF.Sin(p.Y * 0.23f);
            var gap = Cover(MathF.Abs(x) - 5f);
            var dull = x > 0 ? 0.25f : 0.12f;
            colour = Colour.Lerp(colour, Colour.FromHex("#8E6A4A"), dull);
            return colour.WithAlpha(disc * (1f - gap));
        });
        var name = cracked ? "cracked candy" : "candy";
        texture.Name = name;
        return new Sprite(texture, centre, name);
    }

    private static Sprite DrawBackdrop()
    {
        var top = Colour.FromHex("#FFF1D6");
        var bottom = Colour.FromHex("#FFC9A6");
        var texture = PixelTexture.Paint(4, 256, p => Colour.Lerp(bottom, top, p.Y / 256f));
        texture.Name = "backdrop";
        return new Sprite(texture, new Vector2(2f, 128f), "backdrop");
    }


    // how much of a pixel a shape covers, from the signed distance of its centre (negative inside)
    private static float Cover(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);

    private static float Smooth(float from, float to, float x)
    {
        var t = Math.Clamp((x - from) / (to - from), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static float RoundedRect(Vector2 p, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    private static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) => Polygon(p, [a, b, c]);

    private static Vector2[] StarPoints(Vector2 centre, float outer, float inner)
    {
        var points = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var angle = MathF.PI / 2f + i * MathF.PI / 5f;
            var r = i % 2 == 0 ? outer : inner;
            points[i] = centre + r * new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        }
        return points;
    }

    /// <summary>Signed distance to a closed polygon: negative inside.</summary>
    private static float Polygon(Vector2 p, Vector2[] v)
    {
        var d = Vector2.DistanceSquared(p, v[0]);
        var inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, b.LengthSquared());
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X)
                inside = !inside;
        }
        return (inside ? -1f : 1f) * MathF.Sqrt(d);
    }
}
