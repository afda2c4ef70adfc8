
/*
 * Holds an immutable colour value whose factories turn bytes or hex text into floats, and whose
 * other methods return new values, leaving range limits to an explicit Clamped call.
 */
namespace Engine.Core;

/// <summary>A colour as four floats r, g, b, a (1 is full). Values outside 0..1 are kept as given.</summary>
public readonly record struct Colour(float r, float g, float b, float a)
{
    public static readonly Colour White = new(1, 1, 1, 1);
    public static readonly Colour Black = new(0, 0, 0, 1);
    public static readonly Colour Clear = new(0, 0, 0, 0);
    public static readonly Colour Red = new(1, 0, 0, 1);
    public static readonly Colour Green = new(0, 1, 0, 1);
    public static readonly Colour Blue = new(0, 0, 1, 1);

    public Colour(float r, float g, float b) : this(r, g, b, 1f) { }

    public static Colour FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    public static Colour FromHex(string hex)
    {
        // The leading # is optional; fewer than six digits after it, or a non-hex digit, throws.
        var s = hex.TrimStart('#');
        byte At(int i) => Convert.ToByte(s.Substring(i, 2), 16);
        // "#FF8000" gives bytes 255, 128, 0 and, having no alpha pair, alpha 255, so about (1,
        // 0.502, 0, 1).
        return FromBytes(At(0), At(2), At(4), s.Length >= 8 ? At(6) : (byte)255);
    }

    public Colour WithAlpha(float alpha) => new(r, g, b, alpha);

    /// <summary>
    /// t is not limited: going from 0 to 1 with t = 1.5 gives 1.5.
    /// </summary>
    public static Colour Lerp(Colour from, Colour to, float t) =>
        new(from.r + (to.r - from.r) * t, from.g + (to.g - from.g) * t, from.b + (to.b - from.b) * t, from.a + (to.a - from.a) * t);

    public Colour Clamped() => new(Math.Clamp(r, 0, 1), Math.Clamp(g, 0, 1), Math.Clamp(b, 0, 1), Math.Clamp(a, 0, 1));

    /// <summary>
    /// Invariant formatting keeps the decimal point a dot in every culture.
    /// </summary>
    public override string ToString() => FormattableString.Invariant($"({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})");
}
