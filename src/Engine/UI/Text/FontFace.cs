/*
 * Turns a TrueType file's bytes into the numbers that text measuring needs, with sizes handed out
 * as fractions of the em. TryLoad reads a file and turns the expected failures into a message,
 * while Parse does the work: it indexes the tables, reads the metrics and picks one character map.
 * That map becomes a function held by the face, which still reads the font bytes on later lookups.
 * Measuring a character runs it through that function to a glyph, then through the advance array.
 */
using System.Buffers.Binary;

namespace Engine.UI.Text;

/// <summary>
/// The metrics of a TrueType font read straight from the file (vertical metrics, advance widths
/// and the character map), so text can be measured and laid out without a GPU or a window.
/// </summary>
public sealed class FontFace
{
    private readonly ushort[] advances;
    private readonly Func<int, int> glyphOf;

    /// <summary>
    /// Callers must pass a non-zero unitsPerEm and at least one advance, because the ratios divide
    /// by the first and AdvancePerEm indexes up to the last; Parse checks both.
    /// </summary>
    private FontFace(int unitsPerEm, int ascender, int descender, int lineGap, ushort[] advances, Func<int, int> glyphOf)
    {
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        this.advances = advances;
        this.glyphOf = glyphOf;
    }

    public int UnitsPerEm { get; }

    public int Ascender { get; }

    /// <summary>Below the baseline: negative.</summary>
    public int Descender { get; }

    public int LineGap { get; }

    /// <summary>Ascender to descender as a fraction of the em: the font's pixel height for one em.</summary>
    public float HeightPerEm => (Ascender - Descender) / (float)UnitsPerEm;

    /// <summary>Line advance as a fraction of the em.</summary>
    public float LinePerEm => (Ascender - Descender + LineGap) / (float)UnitsPerEm;

    /// <summary>The glyph for a character; 0 (the missing glyph) when the font has none.</summary>
    public int GlyphIndex(int codepoint) => glyphOf(codepoint);

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>The advance of a character as a fraction of the em.</summary>
    public float AdvancePerEm(int codepoint)
    {
        var glyph = GlyphIndex(codepoint);
        // A font may store fewer advances than glyphs, and the glyphs past the end share the last
        // one: with 3 advances, glyph 7 uses index 2. The same clamp lets Monospace's glyph 1 use
        // its single entry, giving 600 / 1000 = 0.6 em.
        var i = Math.Min(glyph, advances.Length - 1);
        return advances[i] / (float)UnitsPerEm;
    }

    /// <summary>Every character the same width, for when no font file can be read.</summary>
    public static FontFace Monospace() => new(1000, 800, -200, 0, [600], static _ => 1);

    public static bool TryLoad(string path, out FontFace face, out string error)
    {
        // On failure face stays null despite its non-nullable type, so check the result before
        // using it.
        face = null!;
        try
        {
            face = Parse(File.ReadAllBytes(path));
            error = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            error = $"{e.GetType().Name}: {e.Message}";
            return false;
        }
    }

    /// <summary>
    /// The byte array is kept by the returned face's glyph lookup, so it must not be altered
    /// afterwards.
    /// </summary>
    public static FontFace Parse(byte[] data)
    {
        var tables = ReadTableDirectory(data);
        var head = Table(tables, "head");
        var hhea = Table(tables, "hhea");
        var hmtx = Table(tables, "hmtx");
        var cmap = Table(tables, "cmap");

        var unitsPerEm = U16(data, head + 18);
        if (unitsPerEm == 0) throw new InvalidDataException("font has no units per em");
        var ascender = I16(data, hhea + 4);
        var descender = I16(data, hhea + 6);
        var lineGap = I16(data, hhea + 8);
        var metricCount = U16(data, hhea + 34);
        if (metricCount == 0) throw new InvalidDataException("font has no horizontal metrics");
        var advances = new ushort[metricCount];
        // Each entry is four bytes, the advance followed by a side bearing that is skipped.
        for (var i = 0; i < metricCount; i++) advances[i] = U16(data, hmtx + i * 4);
        return new FontFace(unitsPerEm, ascender, descender, lineGap, advances, ReadCharacterMap(data, cmap));
    }

    private static Dictionary<string, int> ReadTableDirectory(byte[] data)
    {
        var count = U16(data, 4);
        var tables = new Dictionary<string, int>(count);
        for (var i = 0; i < count; i++)
        {
            // Records of 16 bytes follow a 12-byte header, so the third starts at 12 + 2 * 16 = 44
            // and its offset field is at 52.
            var record = 12 + i * 16;
            var tag = System.Text.Encoding.ASCII.GetString(data, record, 4);
            var offset = (int)U32(data, record + 8);
            // An offset above int.MaxValue turns negative in the cast, hence the test below zero.
            if (offset < 0 || offset >= data.Length) throw new InvalidDataException($"table '{tag}' lies outside the file");
            tables[tag] = offset;
        }
        return tables;
    }

    private static int Table(Dictionary<string, int> tables, string tag) =>
        tables.TryGetValue(tag, out var offset) ? offset : throw new InvalidDataException($"font has no '{tag}' table");

    private static Func<int, int> ReadCharacterMap(byte[] data, int cmap)
    {
        var count = U16(data, cmap + 2);
        int format4 = -1, format12 = -1;
        for (var i = 0; i < count; i++)
        {
            var record = cmap + 4 + i * 8;
            var platform = U16(data, record);
            var encoding = U16(data, record + 2);
            // Subtable offsets count from the start of the cmap table, not of the file.
            var sub = cmap + (int)U32(data, record + 4);
            var format = U16(data, sub);
            var unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            if (format == 12 && format12 < 0) format12 = sub;
            if (format == 4 && format4 < 0) format4 = sub;
        }
        // Format 12 wins because it can reach characters above 0xFFFF, for which the format 4
        // lookup returns 0.
        if (format12 >= 0) return Format12(data, format12);
        if (format4 >= 0) return Format4(data, format4);
        throw new InvalidDataException("font has no Unicode character map");
    }

    private static Func<int, int> Format4(byte[] data, int sub)
    {
        // The field holds twice the segment count.
        var segments = U16(data, sub + 6) / 2;
        var ends = sub + 14;
        // The extra 2 skips a padding word between the end and start arrays.
        var starts = ends + segments * 2 + 2;
        var deltas = starts + segments * 2;
        var rangeOffsets = deltas + segments * 2;
        var cache = new Dictionary<int, int>();
        return codepoint =>
        {
            if (codepoint is < 0 or > 0xFFFF) return 0;
            if (cache.TryGetValue(codepoint, out var known)) return known;
            var glyph = 0;
            for (var s = 0; s < segments; s++)
            {
                // Segments are sorted by end code, so the first one ending at or after the
                // character is the only candidate; if it starts later, the character falls in a
                // gap and stays 0.
                if (U16(data, ends + s * 2) < codepoint) continue;
                var start = U16(data, starts + s * 2);
                if (start > codepoint) break;
                var delta = I16(data, deltas + s * 2);
                var rangeAt = rangeOffsets + s * 2;
                var range = U16(data, rangeAt);
                // The sum wraps at 16 bits: character 65 with delta -29 gives glyph 36, and a
                // negative sum comes round from 65536.
                if (range == 0) glyph = (codepoint + delta) & 0xFFFF;
                else
                {
                    // The range offset counts from its own position in the file: at 100, with
                    // range 20 and the segment's fourth character, the glyph is read at 100 + 20 +
                    // 6 = 126.
                    var at = rangeAt + range + (codepoint - start) * 2;
                    var g = U16(data, at);
                    // Zero means missing and must not have the delta added, or it would become a
                    // real glyph.
                    glyph = g == 0 ? 0 : (g + delta) & 0xFFFF;
                }
                break;
            }
            cache[codepoint] = glyph;
            return glyph;
        };
    }

    private static Func<int, int> Format12(byte[] data, int sub)
    {
        var groups = (int)U32(data, sub + 12);
        var first = sub + 16;
        return codepoint =>
        {
            // Binary search relies on groups sorted by character and not overlapping; with no
            // groups hi is -1 and the result is 0.
            int lo = 0, hi = groups - 1;
            while (lo <= hi)
            {
                var mid = (lo + hi) / 2;
                var g = first + mid * 12;
                var start = (int)U32(data, g);
                var end = (int)U32(data, g + 4);
                if (codepoint < start) hi = mid - 1;
                else if (codepoint > end) lo = mid + 1;
                else return (int)U32(data, g + 8) + codepoint - start;
            }
            return 0;
        };
    }

    /// <summary>
    /// TrueType numbers are big-endian. Reading past the end throws ArgumentOutOfRangeException
    /// from AsSpan, which TryLoad reports as a failed load when it happens during parsing.
    /// </summary>
    private static ushort U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at, 2));

    private static short I16(byte[] d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(at, 2));

    private static uint U32(byte[] d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at, 4));
}
