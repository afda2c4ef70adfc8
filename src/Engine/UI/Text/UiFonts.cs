namespace Engine.UI.Text;

/// <summary>
/// The shipped fonts (DejaVu Sans and DejaVu Sans Bold, in Assets/Fonts beside the program) and
/// the characters the UI can show; any other character shows as '?'.
/// </summary>
public static class UiFonts
{
    public const char Replacement = '?';

    private static readonly Lazy<(FontFace Face, string Error)> RegularFace = new(() => Load("DejaVuSans.ttf"));
    private static readonly Lazy<(FontFace Face, string Error)> BoldFace = new(() => Load("DejaVuSans-Bold.ttf"));
    private static readonly Lazy<int[]> Codepoints = new(BuildCodepoints);
    private static readonly Lazy<HashSet<int>> CodepointSet = new(() => [.. Codepoints.Value]);

    public static string Folder => Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts");

    public static string PathOf(bool bold) => Path.Combine(Folder, bold ? "DejaVuSans-Bold.ttf" : "DejaVuSans.ttf");

    public static FontFace Face(bool bold) => (bold ? BoldFace : RegularFace).Value.Face;

    /// <summary>Why a font file could not be read (empty when both were); text is then measured with even widths.</summary>
    public static string LoadError => RegularFace.Value.Error.Length > 0 ? RegularFace.Value.Error : BoldFace.Value.Error;

    /// <summary>The characters put into the drawn fonts: printable ASCII, Latin-1, Latin Extended-A, common punctuation and a few signs (arrows, a star, a tick, a cross).</summary>
    public static IReadOnlyList<int> DrawnCodepoints => Codepoints.Value;

    public static bool IsDrawn(int codepoint) => CodepointSet.Value.Contains(codepoint);

    /// <summary>The character that is measured and drawn for <paramref name="codepoint"/>.</summary>
    public static int Shown(int codepoint, FontFace face) =>
        IsDrawn(codepoint) && (codepoint == ' ' || face.HasGlyph(codepoint)) ? codepoint : Replacement;

    private static (FontFace, string) Load(string file)
    {
        var path = Path.Combine(Folder, file);
        return FontFace.TryLoad(path, out var face, out var error)
            ? (face, "")
            : (FontFace.Monospace(), $"font '{path}' could not be read: {error}");
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++) list.Add(c);
        for (var c = 160; c <= 383; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x2715]);
        return list.ToArray();
    }
}
