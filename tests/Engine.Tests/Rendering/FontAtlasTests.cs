/*
 * Compares two ways of getting a font to the GPU: baked on a worker thread and then uploaded, or
 * loaded in one go by Raylib. The first test compares the two fonts field by field and byte by
 * byte; the second compares whole pictures of a label drawn with and without PrepareFonts. Baking
 * and preparing run through Task.Run, while whatever touches the GPU goes through the shared
 * RenderWindow, whose thread owns the GL context.
 */
using Engine.Core;
using Engine.UI;
using Engine.UI.Drawing;
using Engine.UI.Text;
using Raylib_cs;

namespace Engine.Tests.Rendering;

/// <summary>
/// A font rasterised off the window's thread and uploaded on it is the font the library's own load
/// makes on the window's thread, and a text whose font was prepared that way draws the same.
/// </summary>
[Collection("window")]
public class FontAtlasTests
{
    private readonly RenderWindow window;

    public FontAtlasTests(RenderWindow window) => this.window = window;

    [WindowTheory]
    [InlineData(false, 16)]
    [InlineData(false, 48)]
    [InlineData(true, 96)]
    public async Task A_font_baked_on_a_worker_has_the_glyphs_places_and_atlas_of_the_librarys_own_load(bool bold, int height)
    {
        var path = UiFonts.PathOf(bold);
        var codepoints = UiFonts.DrawnCodepoints.ToArray();
        var baked = await Task.Run(() => FontAtlasImage.Bake(path, height, codepoints, out _));
        Assert.NotNull(baked);
        // Invoke blocks until the comparison is done and rethrows its exception here, so an assert
        // that fails on the window's thread still fails this test.
        window.Invoke(() => CompareWithOwnLoad(baked, path, height, codepoints));
    }

    /// <summary>
    /// Has to run on the window's thread, because both ways of making the font create a texture.
    /// Raylib's own load is the reference.
    /// </summary>
    private static unsafe void CompareWithOwnLoad(FontAtlasImage baked, string path, int height, int[] codepoints)
    {
        var own = Raylib.LoadFontEx(path, height, codepoints, codepoints.Length);
        var ours = baked.Upload();
        try
        {
            Assert.Equal((own.BaseSize, own.GlyphCount, own.GlyphPadding), (ours.BaseSize, ours.GlyphCount, ours.GlyphPadding));
            for (var i = 0; i < own.GlyphCount; i++)
            {
                GlyphInfo a = own.Glyphs[i], b = ours.Glyphs[i];
                Assert.Equal((a.Value, a.OffsetX, a.OffsetY, a.AdvanceX), (b.Value, b.OffsetX, b.OffsetY, b.AdvanceX));
                Assert.Equal(own.Recs[i], ours.Recs[i]);
                Assert.Equal(Bytes(a.Image), Bytes(b.Image));
            }
            // OpenGL uses 0 for no texture, so this shows that the upload made one. Size and
            // format are compared before the bytes, as they decide how many bytes there are.
            Assert.NotEqual(0u, ours.Texture.Id);
            Assert.Equal((own.Texture.Width, own.Texture.Height, own.Texture.Format), (ours.Texture.Width, ours.Texture.Height, ours.Texture.Format));
            Assert.Equal(TextureBytes(own.Texture), TextureBytes(ours.Texture));
        }
        finally
        {
            Raylib.UnloadFont(own);
            Raylib.UnloadFont(ours);
        }
    }

    [WindowFact]
    public async Task A_text_whose_font_was_prepared_before_the_window_drew_draws_as_one_loaded_on_first_use()
    {
        var loadedOnUse = await Draw(prepare: false);
        var prepared = await Draw(prepare: true);
        Assert.True(loadedOnUse.Pixels.Pixels.AsSpan().SequenceEqual(prepared.Pixels.Pixels), "the two pictures differ");
        // the text is there at all: some pixels are dark on the white panel
        var darkest = Enumerable.Range(0, RenderWindow.Width).Min(x => Picture.Brightness(prepared.At(x, RenderWindow.Height / 2f)));
        // Brightness is the mean of the three channels, from 0 for black to 255 for the white
        // panel. A limit of 80 asks for the solid part of a glyph, not just a greyish smoothed
        // edge.
        Assert.True(darkest < 80, $"the text should draw dark glyphs, darkest was {darkest}");
    }

    private async Task<Picture> Draw(bool prepare)
    {
        using var scene = window.NewScene();
        scene.OnWindowThread(() => UiSetup.RegisterEvents(scene.World));
        scene.AddCamera(new System.Numerics.Vector3(0, 0, -4), System.Numerics.Vector3.Zero).Background = Colour.White;
        var canvas = UiSetup.NewCanvas("canvas");
        var label = canvas.CreateNode("label");
        label.Rect().FillParent();
        label.Add(new UiText { text = "Sugar Carve ŽŁ★", fontSize = 90, bold = true, colour = Colour.Black, alignment = UiAlignment.Centre });
        scene.World.Place(canvas);
        // off the window's thread, as the start-up does while the window opens
        if (prepare) await Task.Run(() => scene.World.GetService<UiRenderer>()!.PrepareFonts(scene.World));
        // The scene is disposed on return, but the picture has been read back by then, so the
        // caller can still compare it.
        return scene.Render(2);
    }

    /// <summary>
    /// Copies the pixels out of native memory, so the array stays valid after the image is
    /// unloaded. The length follows from the image's size and format.
    /// </summary>
    private static unsafe byte[] Bytes(Image image) =>
        new ReadOnlySpan<byte>(image.Data, Raylib.GetPixelDataSize(image.Width, image.Height, image.Format)).ToArray();

    private static byte[] TextureBytes(Texture2D texture)
    {
        // Reads the texture back from the GPU into a new native image, which this method owns and
        // must unload even if the copy throws.
        var image = Raylib.LoadImageFromTexture(texture);
        try
        {
            return Bytes(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
