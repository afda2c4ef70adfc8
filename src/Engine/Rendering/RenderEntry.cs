using System.Numerics;

namespace Engine.Rendering;

/// <summary>The renderer's bookkeeping for one mesh renderer: where it sits, its world-space copy, its place in a buffer.</summary>
internal sealed class RenderEntry
{
    public RenderEntry(MeshView renderer) => Renderer = renderer;

    public readonly MeshView Renderer;

    public int RegistryIndex = -1;

    public Matrix4x4 Matrix;

    public bool HasMatrix;

    /// <summary>Frames since the placement last changed (capped).</summary>
    public int StillFrames;

    public Mesh? Mesh;

    public bool WorldValid;

    public Vector3[] WorldPositions = [];

    public Vector3[] WorldNormals = [];

    public Vector3[] FacetNormals = [];

    public Vector3[] FacetCentres = [];

    public float[] FacetAreas = [];

    /// <summary>The world box of <see cref="WorldPositions"/>.</summary>
    public Vector3 WorldMin;

    public Vector3 WorldMax;

    /// <summary>Per facet, how many faces of other still pieces lie on it (hidden when above 0).</summary>
    public int[] FacetHidden = [];

    public bool InFaceIndex;

    public RenderChunk? Chunk;

    public int ChunkSlot = -1;

    public int ChunkVertexStart;

    public int ChunkVertexCount;

    public int BudgetVertices;

    public int BudgetIndices;

    public uint ColourBytes;

    /// <summary>Merged with zero normals, which the merged shader leaves unlit.</summary>
    public bool Unlit;

    /// <summary>The world box of the piece as its still buffer last drew it (what the cached layer shows of it).</summary>
    public Vector3 DrawnMin;

    public Vector3 DrawnMax;

    public bool Drawn;

    /// <summary>The piece looks different from what its still buffer last drew (arrived, recoloured, a face hidden or shown).</summary>
    public bool Damaged;

    /// <summary>Brings the world-space copy of the mesh up to date with the placement.</summary>
    public void EnsureWorld()
    {
        var mesh = Mesh!;
        if (WorldValid) return;
        var n = mesh.VertexCount;
        if (WorldPositions.Length != n)
        {
            WorldPositions = new Vector3[n];
            WorldNormals = new Vector3[n];
        }
        if (FacetNormals.Length != mesh.Facets.Length)
        {
            FacetNormals = new Vector3[mesh.Facets.Length];
            FacetCentres = new Vector3[mesh.Facets.Length];
            FacetAreas = new float[mesh.Facets.Length];
            FacetHidden = new int[mesh.Facets.Length];
        }
        var m = Matrix;
        Matrix4x4.Invert(m, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        var src = mesh.PositionArray;
        var srcN = mesh.NormalArray;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < n; i++)
        {
            var p = Vector3.Transform(src[i], m);
            WorldPositions[i] = p;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
            var wn = Vector3.TransformNormal(srcN[i], normalMatrix);
            var len = wn.Length();
            WorldNormals[i] = len > 1e-12f ? wn / len : wn;
        }
        WorldMin = min;
        WorldMax = max;
        var facets = mesh.Facets;
        var idx = mesh.IndexArray;
        for (var f = 0; f < facets.Length; f++)
        {
            var facet = facets[f];
            FacetNormals[f] = facet.Normal == Vector3.Zero ? Vector3.Zero : Vector3.TransformNormal(facet.Normal, normalMatrix);
            var centre = Vector3.Zero;
            for (var i = facet.FirstVertex; i < facet.FirstVertex + facet.VertexCount; i++) centre += WorldPositions[i];
            FacetCentres[f] = centre / Math.Max(1, facet.VertexCount);
            var area = 0f;
            for (var i = facet.FirstIndex; i < facet.FirstIndex + facet.IndexCount; i += 3)
            {
                var a = WorldPositions[idx[i]];
                area += Vector3.Cross(WorldPositions[idx[i + 1]] - a, WorldPositions[idx[i + 2]] - a).Length() / 2f;
            }
            FacetAreas[f] = area;
        }
        WorldValid = true;
    }
}
