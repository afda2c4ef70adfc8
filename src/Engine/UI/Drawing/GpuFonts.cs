using Engine.Images;
using Engine.UI.Text;
using Raylib_cs;

namespace Engine.UI.Drawing;

/// <summary>
/// The shipped fonts on the GPU at a few pixel heights, loaded on first use. Only usable while a
/// window (and so a GL context) is open.
/// </summary>
internal sealed unsafe class GpuFonts : IDisposable
{
    private static readonly int[] Heights = [16, 24, 32, 48, 64, 96, 128];
    private readonly Dictionary<(bool Bold, int Height), Font?> loaded = new();
    private int[]? codepoints;

    /// <summary>The smallest loaded height that is at least <paramref name="pixelHeight"/> (the largest for bigger text).</summary>
    public Font? Get(bool bold, float pixelHeight, Action<string> report)
    {
        var height = Heights[^1];
        foreach (var h in Heights)
            if (h >= pixelHeight)
            {
                height = h;
                break;
            }
        if (loaded.TryGetValue((bold, height), out var font)) return font;
        font = Load(bold, height, report);
        loaded[(bold, height)] = font;
        return font;
    }

    private Font? Load(bool bold, int height, Action<string> report)
    {
        var path = UiFonts.PathOf(bold);
        if (!File.Exists(path))
        {
            report($"font '{path}' is missing: texts are not drawn");
            return null;
        }
        codepoints ??= UiFonts.DrawnCodepoints.ToArray();
        var glyphs = codepoints;
        var font = RaylibLog.ErrorsOnly(() => Raylib.LoadFontEx(path, height, glyphs, glyphs.Length));
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            report($"font '{path}' could not be loaded at {height} px: texts are not drawn");
            return null;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    public void Dispose()
    {
        if (Raylib.IsWindowReady())
            foreach (var f in loaded.Values)
                if (f is { } font) Raylib.UnloadFont(font);
        loaded.Clear();
    }
}
