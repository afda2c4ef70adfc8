using System.Numerics;
using Engine.Core;
using Engine.Device;
using Raylib_cs;

namespace Engine.Rendering;

/// <summary>
/// The still pieces' cached layer kept while a few pieces change, as carving changes them. The
/// places that changed since the layer was drawn are its stale rectangles: each frame they are
/// cleared on the screen, over the laid layer, and the still pieces that reach into them are drawn
/// there again from a small buffer of copies. Drawing into the layer itself makes the GL driver
/// finish that drawing before the layer can be laid over the screen, a wait in every frame; so the
/// stale places are only folded into the layer once they reach too many pieces, or once they have
/// stopped changing.
/// </summary>
public sealed partial class Renderer3D
{
    /// <summary>More changed places than this are folded into the layer, or patched as one rectangle around them all.</summary>
    private const int MaxPatches = 4;

    /// <summary>Stale places are folded into the layer when the pieces reaching them have more than this share of the still vertices.</summary>
    private const int StaleShareBeforeFold = 32;

    /// <summary>Frames without a change before stale places are folded into the layer.</summary>
    public const int QuietFramesBeforeFold = 20;

    private readonly List<ScreenRect> stale = new();
    private readonly RenderChunk staleCopies = new() { Borrows = true };
    private int quietFrames;

    /// <summary>
    /// Whether the still pieces come from the cached layer this frame. The camera, the light or the
    /// screen changing drops the layer, and so does a change to the still pieces that covers much of
    /// the picture or of the pieces (a colour tween of all of them): they are drawn directly until they
    /// have looked the same for a few frames, as a camera glide or such a tween would otherwise pay
    /// for the whole layer every frame. A small change (a piece worn, one leaving or coming to rest)
    /// keeps the layer, and <see cref="patches"/> are the places it changed.
    /// </summary>
    private bool UseStillLayer(in LayerKey key, bool viewChanged, bool stillChanged, in Matrix4x4 viewProjection)
    {
        patches.Clear();
        if (viewChanged || key != layerKey)
        {
            DropLayer();
            layerKey = key;
            unchangedFrames = 0;
            return false;
        }
        if (stillChanged && !SmallChange(viewProjection, key.Width, key.Height))
        {
            patches.Clear();
            DropLayer();
            unchangedFrames = 0;
            return false;
        }
        if (unchangedFrames < FramesBeforeLayer) unchangedFrames++;
        var use = CacheStillPieces && !layer.Failed && (layer.Valid || unchangedFrames >= FramesBeforeLayer) && StillTriangles() >= MinTrianglesForLayer;
        // a layer left unused while the pieces change no longer shows them
        if (!use && stillChanged) DropLayer();
        return use;
    }

    private void DropLayer()
    {
        layer.Invalidate();
        stale.Clear();
        quietFrames = 0;
    }

    /// <summary>
    /// Whether the places that changed this frame are few enough to keep the layer: together at
    /// most half the screen, and the buffers that reach into them hold at most half the still
    /// triangles. Fills <see cref="patches"/> with them.
    /// </summary>
    private bool SmallChange(in Matrix4x4 viewProjection, int width, int height)
    {
        foreach (var box in damage)
        {
            if (!ScreenRect.Cover(box, viewProjection, width, height, out var rect)) return false;
            if (!rect.IsEmpty) AddRect(patches, rect);
        }
        if (patches.Count > MaxPatches)
        {
            var all = patches[0];
            for (var i = 1; i < patches.Count; i++) all = all.Union(patches[i]);
            patches.Clear();
            patches.Add(all);
        }
        var area = 0;
        foreach (var p in patches) area += p.Area;
        return area * 2 <= width * height && TrianglesReaching(patches, viewProjection, width, height) * 2 <= StillTriangles();
    }

    /// <summary>
    /// Draws the layer whole when it is not valid; otherwise adds this frame's changed places to the
    /// stale ones and folds them into the layer when they have grown too far or stopped changing.
    /// False when the layer cannot be drawn.
    /// </summary>
    private bool BringLayerUpToDate(Matrix4x4 projection, Matrix4x4 view, in FrameLighting lighting, Screen screen, uint background, in CullView cull)
    {
        if (!layer.Valid)
        {
            stale.Clear();
            quietFrames = 0;
            return DrawStillLayer(projection, view, lighting, screen, background);
        }
        var fold = false;
        if (patches.Count == 0)
        {
            if (stale.Count == 0) return true;
            fold = ++quietFrames >= QuietFramesBeforeFold;
        }
        else
        {
            quietFrames = 0;
            foreach (var p in patches) AddRect(stale, p);
            if (stale.Count > MaxPatches)
            {
                var all = stale[0];
                for (var i = 1; i < stale.Count; i++) all = all.Union(stale[i]);
                stale.Clear();
                stale.Add(all);
            }
        }
        CopyStalePieces(view * projection, screen, cull);
        if (!fold && staleCopies.VertexCount * StaleShareBeforeFold > StillVertices()) fold = true;
        return !fold || FoldStale(projection, view, lighting, background);
    }

    /// <summary>The still pieces whose drawn boxes reach a stale place, copied into one small buffer as they are now.</summary>
    private void CopyStalePieces(in Matrix4x4 viewProjection, Screen screen, in CullView cull)
    {
        staleCopies.ClearTransient();
        foreach (var chunk in stillChunks)
        {
            if (!ReachesAny(chunk.Bounds, chunk.TriangleCount, viewProjection, screen)) continue;
            foreach (var e in chunk.Members)
            {
                var box = new WorldBox { Min = e.DrawnMin, Max = e.DrawnMax, IsEmpty = !e.Drawn };
                if (ReachesAny(box, 1, viewProjection, screen) && staleCopies.HasRoomFor(e.Mesh!.VertexCount)) staleCopies.AddTransient(e);
            }
        }
        staleCopies.Weld = WeldVertices;
        staleCopies.Rebuild(cull);
    }

    private bool ReachesAny(in WorldBox box, int triangles, in Matrix4x4 viewProjection, Screen screen)
    {
        foreach (var rect in stale)
            if (Reaches(box, triangles, rect, viewProjection, screen.Width, screen.Height)) return true;
        return false;
    }

    private bool DrawStillLayer(Matrix4x4 projection, Matrix4x4 view, in FrameLighting lighting, Screen screen, uint background)
    {
        if (!layer.Begin(screen.Width, screen.Height, Unpack(background))) return false;
        BeginWorldPass(projection, view);
        merged!.SetFrame(lighting);
        SetColour(ref merged.Material, Colour.White);
        foreach (var chunk in stillChunks) DrawChunk(chunk);
        EndWorldPass();
        layer.End();
        return true;
    }

    /// <summary>Draws the stale places again into the layer itself, which then shows the still pieces as they are.</summary>
    private bool FoldStale(Matrix4x4 projection, Matrix4x4 view, in FrameLighting lighting, uint background)
    {
        foreach (var rect in stale)
        {
            if (!layer.BeginPatch(rect, Unpack(background)))
            {
                DropLayer();
                return false;
            }
            BeginWorldPass(projection, view);
            merged!.SetFrame(lighting);
            SetColour(ref merged.Material, Colour.White);
            DrawChunk(staleCopies);
            EndWorldPass();
            layer.End();
            Stats.PatchedPixels += rect.Area;
        }
        Stats.StillLayerPatched = true;
        stale.Clear();
        quietFrames = 0;
        return true;
    }

    /// <summary>Over the laid layer, clears each stale place on the screen and draws the still pieces there as they are now.</summary>
    private void DrawStale(Matrix4x4 projection, Matrix4x4 view, in FrameLighting lighting, uint background)
    {
        if (stale.Count == 0) return;
        var clear = Unpack(background);
        BeginWorldPass(projection, view);
        merged!.SetFrame(lighting);
        SetColour(ref merged.Material, Colour.White);
        Rlgl.EnableScissorTest();
        foreach (var rect in stale)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.Scissor(rect.X, rect.Y, rect.Width, rect.Height);
            Rlgl.ClearColor(clear.R, clear.G, clear.B, clear.A);
            Rlgl.ClearScreenBuffers();
            DrawChunk(staleCopies);
            Stats.PatchedPixels += rect.Area;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        EndWorldPass();
        Stats.StillLayerPatched = true;
    }

    // rectangles that overlap are kept as one, so no pixel is drawn twice
    private static void AddRect(List<ScreenRect> rects, ScreenRect rect)
    {
        for (var i = 0; i < rects.Count; i++)
        {
            if (!rects[i].Overlaps(rect)) continue;
            rect = rect.Union(rects[i]);
            rects.RemoveAt(i);
            i = -1;
        }
        rects.Add(rect);
    }

    private int TrianglesReaching(List<ScreenRect> rects, in Matrix4x4 viewProjection, int width, int height)
    {
        var reached = 0;
        foreach (var c in stillChunks)
            foreach (var rect in rects)
                if (Reaches(c.Bounds, c.TriangleCount, rect, viewProjection, width, height))
                {
                    reached += c.TriangleCount;
                    break;
                }
        return reached;
    }

    private static bool Reaches(in WorldBox box, int triangles, in ScreenRect rect, in Matrix4x4 viewProjection, int width, int height)
    {
        if (triangles == 0 || box.IsEmpty) return false;
        // a box reaching behind the eye cannot be bounded on screen: it may touch any pixel
        return !ScreenRect.Cover(box, viewProjection, width, height, out var covered) || covered.Overlaps(rect);
    }

    private int StillVertices()
    {
        var vertices = 0;
        foreach (var c in stillChunks) vertices += c.VertexCount;
        return vertices;
    }

    private int StillTriangles()
    {
        var triangles = 0;
        foreach (var c in stillChunks) triangles += c.TriangleCount;
        return triangles;
    }

    /// <summary>A still buffer of the piece's cell with room for it; an emptied buffer is taken over by any cell.</summary>
    private RenderChunk ChunkWithRoom(int vertices, StillCell cell)
    {
        RenderChunk? empty = null;
        foreach (var c in stillChunks)
        {
            if (c.Cell == cell && c.HasRoomFor(vertices)) return c;
            if (empty is null && c.Members.Count == 0) empty = c;
        }
        if (empty is not null)
        {
            empty.Cell = cell;
            return empty;
        }
        var chunk = new RenderChunk { Faces = faces, Still = true, Cell = cell };
        stillChunks.Add(chunk);
        return chunk;
    }
}
