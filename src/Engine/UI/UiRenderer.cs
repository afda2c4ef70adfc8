using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI.Drawing;
using Engine.UI.Text;
using Raylib_cs;

namespace Engine.UI;

/// <summary>
/// Draws the canvases over the 3D scene: canvas by canvas in sort order, and inside a canvas in
/// tree order (a parent before its children, siblings in order), with canvas-group opacity,
/// button tints, shadows, and each node's scale and rotation. Runs in the draw phase after the 3D
/// renderer; does nothing without a window.
/// </summary>
public sealed unsafe class UiRenderer : IFrameSystem, IDisposable
{
    private readonly List<UiFrame.Entry> entries = new();
    /// <summary>
    /// Holds the pieces of one graphic at a time: Paint clears and refills it, and Emit may read it
    /// twice, for the shadow and for the graphic.
    /// </summary>
    private readonly List<UiQuad> quads = new();
    private readonly GpuFonts fonts = new();
    /// <summary>
    /// Messages already logged. A graphic that fails in the same way frame after frame is reported
    /// once, while a different message text is logged again.
    /// </summary>
    private readonly HashSet<string> reported = new();
    /// <summary>
    /// Set by Draw so that Report can reach the console; before the first Draw, messages are
    /// remembered but not written.
    /// </summary>
    private World? world;

    public FramePhase Phase => FramePhase.Draw;

    public int Order => SystemOrder.Ui;

    public void Run(World w)
    {
        // The Rlgl calls need the window's graphics context, and Draw does not check for it
        // itself.
        if (!Raylib.IsWindowReady()) return;
        Draw(w);
    }

    /// <summary>Draws every canvas now, into whatever target is being drawn (between the frame's begin and end).</summary>
    public void Draw(World w)
    {
        world = w;
        UiFrame.Prepare(w);
        var screenHeight = w.Screen.Size.Y;
        var textures = w.GetService<TextureCache>() ?? w.GetService<Renderer3D>()?.Textures;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        var canvases = UiFrame.RootCanvases(w);
        UiRect? clip = null;
        for (var c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            entries.Clear();
            UiFrame.Collect(canvas, entries);
            foreach (var e in entries)
            {
                if (e.Clip != clip) clip = Scissor(e.Clip, screenHeight);
                try
                {
                    Paint(e, screenHeight, textures);
                }
                catch (Exception ex)
                {
                    Report($"{e.Graphic.GetType().Name} on '{e.Graphic.Owner.Name}' failed to draw: {ex.GetType().Name}: {ex.Message}");
                }
            }
        }
        entries.Clear();
        Scissor(null, screenHeight);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    // what is queued was meant for the old rectangle, so it is drawn before the cut changes
    private static UiRect? Scissor(UiRect? clip, float screenHeight)
    {
        Rlgl.DrawRenderBatchActive();
        if (clip is not { } r)
        {
            Raylib.EndScissorMode();
            return null;
        }
        // Edges round outwards so partly covered pixels stay visible, and y flips to the window's.
        // On a screen 800 high, x 10.4 to 110.4 and y 20.5 to 70.5 give x 10, top 729, width 111 -
        // 10 = 101 and height 780 - 729 = 51.
        var x = (int)MathF.Floor(r.X);
        var top = (int)MathF.Floor(screenHeight - r.YMax);
        Raylib.BeginScissorMode(x, top, (int)MathF.Ceiling(r.XMax) - x, (int)MathF.Ceiling(screenHeight - r.Y) - top);
        return clip;
    }

    private void Paint(UiFrame.Entry e, float screenHeight, TextureCache? textures)
    {
        var g = e.Graphic;
        if (e.Alpha <= 0f || g.Node is not { } node) return;
        quads.Clear();
        uint texture;
        switch (g)
        {
            case UiImage image:
                image.BuildQuads(quads);
                texture = TextureOf(image.sprite?.Texture, textures);
                break;
            case UiRawImage raw:
                raw.BuildQuads(quads);
                texture = TextureOf(raw.texture, textures);
                break;
            case UiText text:
                texture = BuildText(text, node);
                break;
            default:
                return;
        }
        // A zero texture only skips the graphic for this draw; the next one asks for it again.
        if (quads.Count == 0 || texture == 0) return;

        var m = node.WorldMatrix;
        var tint = g.Tint;
        var alpha = e.Alpha;
        // Emitted first so that it lies beneath. The shadow colour comes from the tinted piece,
        // and group opacity is applied last: piece alpha 0.8 with effect alpha 0.5 gives 0.4 when
        // it follows the graphic, then 0.2 in a group at 0.5.
        if (g.Owner.Get<UiShadow>() is { Enabled: true } shadow)
            Emit(m, screenHeight, texture, shadow.effectDistance, q => Times(shadow.ShadowOf(Times(q.Colour, tint)), alpha));
        Emit(m, screenHeight, texture, Vector2.Zero, q => Times(Times(q.Colour, tint), alpha));
    }

    // white stands in for "no texture"; 0 means the texture cannot be drawn now
    private static uint TextureOf(PixelTexture? pixels, TextureCache? textures)
    {
        if (pixels is null) return Rlgl.GetTextureIdDefault();
        return textures is null ? 0 : textures.Get(pixels).Id;
    }

    /// <summary>
    /// Starts rasterising, on workers, the fonts that the texts showing now are drawn with, so that
    /// their first frame only uploads them. Needs no window; call it from the thread that owns the
    /// world (or before handing the world over), while nothing draws.
    /// </summary>
    public void PrepareFonts(World w)
    {
        UiFrame.Prepare(w);
        var canvases = UiFrame.RootCanvases(w);
        for (var c = 0; c < canvases.Count; c++)
        {
            entries.Clear();
            UiFrame.Collect(canvases[c], entries);
            // Skips what Paint would skip, and takes the height from the same method as BuildText,
            // so the size prepared is the size later asked for.
            foreach (var e in entries)
                if (e.Alpha > 0f && e.Graphic is UiText text && text.Node is { } node && DrawnHeight(text, node, out _) is { } pixelHeight)
                    fonts.Prepare(text.bold, pixelHeight);
        }
        entries.Clear();
    }

    // the fonts of every text of the canvas being drawn, started on workers unless loaded or under way
    private void PrepareCanvasFonts()
    {
        foreach (var e in entries)
            if (e.Alpha > 0f && e.Graphic is UiText text && text.Node is { } node && DrawnHeight(text, node, out _) is { } pixelHeight)
                fonts.Prepare(text.bold, pixelHeight);
    }

    // the text's height in screen pixels; none when there is nothing to draw
    private static float? DrawnHeight(UiText text, RectNode node, out TextLayout layout)
    {
        layout = text.Layout();
        if (layout.Lines.Count == 0 || layout.Text.Length == 0) return null;
        var scale = node.WorldScale;
        // The larger axis scale decides, so glyphs are not rasterised too small for the stretched
        // axis. Size 40, 1.25 height per em and scale (1, -2) give 40 * 1.25 * 2 = 100 pixels.
        var pixelHeight = layout.FontSize * layout.Face.HeightPerEm * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        return pixelHeight < 0.5f ? null : pixelHeight;
    }

    private uint BuildText(UiText text, RectNode node)
    {
        if (DrawnHeight(text, node, out var layout) is not { } pixelHeight) return 0;
        var face = layout.Face;
        var heightLocal = layout.FontSize * face.HeightPerEm;
        // a card that comes up with texts at several new heights would otherwise rasterise their fonts
        // one after the other in this frame: the rest of the canvas's are started beside this one first
        if (!fonts.IsLoaded(text.bold, pixelHeight)) PrepareCanvasFonts();
        if (fonts.Get(text.bold, pixelHeight, Report) is not { } font) return 0;

        var k = heightLocal / font.BaseSize;
        var atlasWidth = (float)font.Texture.Width;
        var atlasHeight = (float)font.Texture.Height;
        var pad = font.GlyphPadding;
        foreach (var line in layout.Lines)
        {
            var pen = line.Origin.X;
            var top = line.Origin.Y;
            for (var i = line.Start; i < line.Start + line.Length; i++)
            {
                var c = layout.Text[i];
                var shown = UiFonts.Shown(c == '\t' ? ' ' : c, face);
                if (shown != ' ' && c != '\n')
                {
                    var index = Raylib.GetGlyphIndex(font, shown);
                    var rec = font.Recs[index];
                    var glyph = font.Glyphs[index];
                    var x0 = pen + (glyph.OffsetX - pad) * k;
                    var y1 = top - (glyph.OffsetY - pad) * k;
                    var w = (rec.Width + 2 * pad) * k;
                    var h = (rec.Height + 2 * pad) * k;
                    var sx = rec.X - pad;
                    var sy = rec.Y - pad;
                    var sw = rec.Width + 2 * pad;
                    var sh = rec.Height + 2 * pad;
                    quads.Add(new UiQuad(new Vector2(x0, y1 - h), new Vector2(x0 + w, y1),
                        new Vector2(sx / atlasWidth, (sy + sh) / atlasHeight), new Vector2((sx + sw) / atlasWidth, sy / atlasHeight),
                        ColourAt(layout, text.colour, i)));
                }
                pen += layout.Advance(i);
            }
        }
        return font.Texture.Id;
    }

    /// <summary>
    /// A markup colour replaces the text's own but keeps its opacity: 0.5 in markup on a text at
    /// 0.8 gives 0.4.
    /// </summary>
    private static Colour ColourAt(TextLayout layout, Colour own, int index) =>
        layout.Colours?[index] is { } c ? c.WithAlpha(c.a * own.a) : own;

    private void Emit(Matrix4x4 m, float screenHeight, uint texture, Vector2 offset, Func<UiQuad, Colour> colourOf)
    {
        Rlgl.SetTexture(texture);
        foreach (var raw in quads)
        {
            var q = offset == Vector2.Zero ? raw : raw.Offset(offset);
            var c = ToColor(colourOf(q));
            if (c.A == 0) continue;
            // This may flush a full batch, so it comes before Begin, keeping the quad's four
            // vertices together, and the texture is set again after it.
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(texture);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.Normal3f(0, 0, 1);
            // Corners go round the edge: upper left, lower left, lower right, upper right. Another
            // order would cross the quad or turn its winding.
            Vertex(m, screenHeight, new Vector2(q.Min.X, q.Max.Y), new Vector2(q.UvAtMin.X, q.UvAtMax.Y));
            Vertex(m, screenHeight, q.Min, q.UvAtMin);
            Vertex(m, screenHeight, new Vector2(q.Max.X, q.Min.Y), new Vector2(q.UvAtMax.X, q.UvAtMin.Y));
            Vertex(m, screenHeight, q.Max, q.UvAtMax);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    // our screen space has y up, the window's y down
    private static void Vertex(Matrix4x4 m, float screenHeight, Vector2 local, Vector2 uv)
    {
        var p = Vector3.Transform(new Vector3(local, 0f), m);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(p.X, screenHeight - p.Y);
    }

    private static Colour Times(Colour a, Colour b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);

    private static Colour Times(Colour a, float alpha) => a.WithAlpha(a.a * alpha);

    private static Color ToColor(Colour c)
    {
        // Colour products can leave 0..1, and a channel of 1.2 would become 306, too large for a
        // byte.
        var k = c.Clamped();
        return new Color((byte)MathF.Round(k.r * 255), (byte)MathF.Round(k.g * 255), (byte)MathF.Round(k.b * 255), (byte)MathF.Round(k.a * 255));
    }

    private void Report(string message)
    {
        if (!reported.Add(message)) return;
        world?.Console.Error(message);
    }

    /// <summary>
    /// Picture textures come from the world's cache and are not released here.
    /// </summary>
    public void Dispose() => fonts.Dispose();
}
