namespace Engine.Rendering;

/// <summary>What the renderer did in the last frame (for benchmarks, tests and a frame overlay).</summary>
public sealed class RenderStats
{
    public int DrawCalls { get; internal set; }

    public int Triangles { get; internal set; }

    public int Vertices { get; internal set; }

    /// <summary>Still pieces drawn from merged buffers.</summary>
    public int MergedPieces { get; internal set; }

    /// <summary>Pieces that moved lately, merged again every frame.</summary>
    public int MovingPieces { get; internal set; }

    /// <summary>Pieces drawn one by one (textured, see-through or large meshes).</summary>
    public int SinglePieces { get; internal set; }

    /// <summary>Merged buffers whose geometry was rebuilt this frame.</summary>
    public int Rebuilds { get; internal set; }

    /// <summary>Merged buffers that only had their colours rewritten this frame.</summary>
    public int ColourUploads { get; internal set; }

    public int CustomDraws { get; internal set; }

    /// <summary>The still pieces were laid over the screen from the cached layer instead of drawn (their triangles are not counted then).</summary>
    public bool StillLayerCopied { get; internal set; }

    /// <summary>Part of the cached layer was drawn again where still pieces changed, instead of the whole layer or every piece.</summary>
    public bool StillLayerPatched { get; internal set; }

    /// <summary>The pixels drawn again into the cached layer this frame.</summary>
    public int PatchedPixels { get; internal set; }

    internal void Reset()
    {
        DrawCalls = 0;
        Triangles = 0;
        Vertices = 0;
        MergedPieces = 0;
        MovingPieces = 0;
        SinglePieces = 0;
        Rebuilds = 0;
        ColourUploads = 0;
        CustomDraws = 0;
        StillLayerCopied = false;
        StillLayerPatched = false;
        PatchedPixels = 0;
    }
}
