using Engine.Images;
using Raylib_cs;

namespace Engine.UI.Drawing;

/// <summary>
/// A font rasterised at one pixel height into an atlas image in memory, the part of loading a font
/// that needs no GL context and so can run on any thread: <see cref="Bake"/> anywhere, then
/// <see cref="Upload"/> on the window's thread. The steps and their settings are those of the
/// library's own font load, so the glyphs, their rectangles and the atlas come out the same.
/// </summary>
internal sealed unsafe class FontAtlasImage : IDisposable
{
    // the library's padding around each glyph in the atlas when it loads a font file itself
    private const int GlyphPadding = 4;

    private GlyphInfo* glyphs;
    private Rectangle* recs;
    private Image atlas;

    private FontAtlasImage(int baseSize, int glyphCount, GlyphInfo* glyphs, Rectangle* recs, Image atlas)
    {
        BaseSize = baseSize;
        GlyphCount = glyphCount;
        this.glyphs = glyphs;
        this.recs = recs;
        this.atlas = atlas;
    }

    public int BaseSize { get; }

    public int GlyphCount { get; }

    /// <summary>The rasterised font, or none with the reason.</summary>
    public static FontAtlasImage? Bake(string path, int height, int[] codepoints, out string? problem)
    {
        problem = null;
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"font '{path}' is missing: texts are not drawn";
            return null;
        }
        GlyphInfo* glyphs;
        fixed (byte* file = data)
        fixed (int* wanted = codepoints)
            using (RaylibLog.ErrorsOnly())
                glyphs = Raylib.LoadFontData(file, data.Length, height, wanted, codepoints.Length, FontType.Default);
        if (glyphs == null)
        {
            problem = $"font '{path}' could not be loaded at {height} px: texts are not drawn";
            return null;
        }
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, height, GlyphPadding, 0);
        // the glyphs keep their own picture cut from the atlas, as the library's load leaves them
        for (var i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }
        return new FontAtlasImage(height, codepoints.Length, glyphs, recs, atlas);
    }

    /// <summary>
    /// The font on the GPU; the glyphs and rectangles now belong to it (freed by unloading the font)
    /// and this image is used up. Only on the window's thread.
    /// </summary>
    public Font Upload()
    {
        var font = new Font
        {
            BaseSize = BaseSize,
            GlyphCount = GlyphCount,
            GlyphPadding = GlyphPadding,
            Glyphs = glyphs,
            Recs = recs,
            Texture = Raylib.LoadTextureFromImage(atlas),
        };
        Raylib.UnloadImage(atlas);
        atlas = default;
        glyphs = null;
        recs = null;
        return font;
    }

    /// <summary>Frees what was not uploaded.</summary>
    public void Dispose()
    {
        if (glyphs != null) Raylib.UnloadFontData(glyphs, GlyphCount);
        if (recs != null) Raylib.MemFree(recs);
        if (atlas.Data != null) Raylib.UnloadImage(atlas);
        glyphs = null;
        recs = null;
        atlas = default;
    }
}
