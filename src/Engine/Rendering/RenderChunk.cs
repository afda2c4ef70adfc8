using System.Numerics;
using System.Runtime.InteropServices;
using RlMesh = Raylib_cs.Mesh;

namespace Engine.Rendering;

/// <summary>
/// One merged buffer of pieces in world space with a colour per vertex. Indices are 16-bit, so a
/// chunk holds at most <see cref="MaxVertices"/> vertices. Only faces turned towards the camera are
/// copied in; the GPU copy is rewritten when the members, their shape or the camera change, and
/// only the colours when a colour changes.
/// </summary>
internal sealed unsafe class RenderChunk : IDisposable
{
    /// <summary>
    /// With 65,535 vertices the highest index is 65,534, which still fits a ushort.
    /// </summary>
    public const int MaxVertices = 65_535;

    public readonly List<RenderEntry> Members = new();

    private int budgetVertices;
    private int budgetIndices;
    private int capacityVertices;
    private int capacityIndices;
    private float* positions;
    private float* normals;
    private byte* colours;
    private ushort* indices;
    private RlMesh gpu;
    private bool uploaded;
    private int vertexCount;
    private int indexCount;
    private int[] weldMark = [];
    private int[] weldSlot = [];
    private int weldStamp;
    /// <summary>
    /// The changed colours form a half-open vertex range, from included and to excluded; a to of -1
    /// means nothing is waiting.
    /// </summary>
    private int colourDirtyFrom = int.MaxValue;
    private int colourDirtyTo = -1;

    public bool GeometryDirty = true;

    /// <summary>Still chunks share the renderer's index of faces hidden between neighbours; moving chunks have none.</summary>
    public FaceIndex? Faces;

    /// <summary>
    /// A still chunk remembers where each member was drawn and gathers, in <see cref="Damage"/>, the
    /// world boxes whose look changed since: what was drawn there before and what is drawn there now.
    /// </summary>
    public bool Still;

    /// <summary>
    /// The chunk holds copies of pieces that belong to still chunks (those redrawn where the cached
    /// layer is out of date), so it must not move their places in their own chunks.
    /// </summary>
    public bool Borrows;

    /// <summary>A piece's vertices of the same position and normal go in once (off only to compare).</summary>
    public bool Weld = true;

    /// <summary>The still-piece cell the chunk gathers pieces of, so a change nearby touches few chunks.</summary>
    public StillCell Cell;

    /// <summary>The members as last rebuilt.</summary>
    public WorldBox Bounds = WorldBox.Empty;

    public WorldBox Damage = WorldBox.Empty;

    public int VertexCount => vertexCount;

    public int TriangleCount => indexCount / 3;

    /// <summary>
    /// Add does not check the limit itself, so callers ask here first. At a budget of 65,000, a
    /// mesh of 535 vertices fits and one of 536 does not.
    /// </summary>
    public bool HasRoomFor(int vertices) => budgetVertices + vertices <= MaxVertices;

    public void Add(RenderEntry e)
    {
        e.BudgetVertices = e.Mesh!.VertexCount;
        e.BudgetIndices = e.Mesh.IndexArray.Length;
        e.Chunk = this;
        e.ChunkSlot = Members.Count;
        Members.Add(e);
        budgetVertices += e.BudgetVertices;
        budgetIndices += e.BudgetIndices;
        GeometryDirty = true;
        if (Still) e.Damaged = true;
        Faces?.Insert(e);
    }

    public void Remove(RenderEntry e)
    {
        if (e.Chunk != this) return;
        var slot = e.ChunkSlot;
        var last = Members[^1];
        Members[slot] = last;
        last.ChunkSlot = slot;
        Members.RemoveAt(Members.Count - 1);
        budgetVertices -= e.BudgetVertices;
        budgetIndices -= e.BudgetIndices;
        e.Chunk = null;
        e.ChunkSlot = -1;
        GeometryDirty = true;
        Forget(e);
        Faces?.Remove(e);
    }

    public void Clear()
    {
        foreach (var e in Members)
        {
            e.Chunk = null;
            e.ChunkSlot = -1;
            Forget(e);
            Faces?.Remove(e);
        }
        Members.Clear();
        budgetVertices = 0;
        budgetIndices = 0;
        GeometryDirty = true;
    }

    /// <summary>Adds a piece for this frame only (the moving pieces' chunk is refilled every frame).</summary>
    public void AddTransient(RenderEntry e)
    {
        // The entry's Chunk and ChunkSlot stay untouched, so it is not owned here and Remove would
        // ignore it.
        Members.Add(e);
        budgetVertices += e.Mesh!.VertexCount;
        budgetIndices += e.Mesh.IndexArray.Length;
        GeometryDirty = true;
    }

    /// <summary>
    /// Empties the chunk, and what it draws with it: a moving chunk left without pieces in a frame is
    /// not rebuilt, and would otherwise keep drawing the pieces it held last.
    /// </summary>
    public void ClearTransient()
    {
        Members.Clear();
        budgetVertices = 0;
        budgetIndices = 0;
        vertexCount = 0;
        indexCount = 0;
        GeometryDirty = true;
    }

    // what a leaving piece showed is damage: the layer must lose it
    private void Forget(RenderEntry e)
    {
        if (Still && e.Drawn) Damage.Add(e.DrawnMin, e.DrawnMax);
        e.Drawn = false;
        e.Damaged = false;
    }

    /// <summary>Rewrites one member's colour in place; uploaded with <see cref="Upload"/>.</summary>
    public void SetColour(RenderEntry e)
    {
        if (Still)
        {
            if (e.Drawn) Damage.Add(e.DrawnMin, e.DrawnMax);
            else e.Damaged = true;
        }
        if (GeometryDirty || e.ChunkVertexCount == 0) return;
        var c = e.ColourBytes;
        var p = (uint*)colours + e.ChunkVertexStart;
        for (var i = 0; i < e.ChunkVertexCount; i++) p[i] = c;
        colourDirtyFrom = Math.Min(colourDirtyFrom, e.ChunkVertexStart);
        colourDirtyTo = Math.Max(colourDirtyTo, e.ChunkVertexStart + e.ChunkVertexCount);
    }

    /// <summary>Copies the members' camera-facing faces into the buffer.</summary>
    public void Rebuild(in CullView view)
    {
        EnsureCapacity(budgetVertices, budgetIndices);
        var v = 0;
        var ix = 0;
        var pos = (Vector3*)positions;
        var nrm = (Vector3*)normals;
        var col = (uint*)colours;
        Bounds = WorldBox.Empty;
        foreach (var e in Members)
        {
            e.EnsureWorld();
            if (Still)
            {
                if (e.Damaged) Damage.Add(e.WorldMin, e.WorldMax);
                e.Damaged = false;
                e.Drawn = true;
                e.DrawnMin = e.WorldMin;
                e.DrawnMax = e.WorldMax;
                Bounds.Add(e.WorldMin, e.WorldMax);
            }
            var mesh = e.Mesh!;
            var facets = mesh.Facets;
            var src = mesh.IndexArray;
            var hidden = e.InFaceIndex ? e.FacetHidden : null;
            var unlit = e.Unlit;
            var memberStart = v;
            if (!Borrows) e.ChunkVertexStart = v;
            var welded = Weld ? mesh.WeldedVertices : null;
            NextWeldStamp(mesh.VertexCount);
            for (var f = 0; f < facets.Length; f++)
            {
                var facet = facets[f];
                var n = e.FacetNormals[f];
                if (n != Vector3.Zero && !view.Faces(n, e.WorldPositions[facet.FirstVertex])) continue;
                if (hidden is not null && hidden[f] > 0) continue;
                var first = facet.FirstVertex;
                var end = first + facet.VertexCount;
                for (var k = first; k < end; k++)
                {
                    // a vertex the piece already put in, from a neighbouring face of the same normal, is used again
                    var w = welded is null ? k : welded[k];
                    if (weldMark[w] == weldStamp) continue;
                    weldMark[w] = weldStamp;
                    weldSlot[w] = v;
                    pos[v] = e.WorldPositions[k];
                    nrm[v] = unlit ? Vector3.Zero : e.WorldNormals[k];
                    col[v] = e.ColourBytes;
                    v++;
                }
                var endIndex = facet.FirstIndex + facet.IndexCount;
                for (var k = facet.FirstIndex; k < endIndex; k++) indices[ix++] = (ushort)weldSlot[welded is null ? src[k] : welded[src[k]]];
            }
            if (!Borrows) e.ChunkVertexCount = v - memberStart;
        }
        vertexCount = v;
        indexCount = ix;
        GeometryDirty = false;
        colourDirtyFrom = int.MaxValue;
        colourDirtyTo = -1;
        if (v == 0) return;
        Raylib_cs.Raylib.UpdateMeshBuffer(gpu, RlMesh.VboIdIndexVertices, positions, v * 12, 0);
        Raylib_cs.Raylib.UpdateMeshBuffer(gpu, RlMesh.VboIdIndexNormals, normals, v * 12, 0);
        Raylib_cs.Raylib.UpdateMeshBuffer(gpu, RlMesh.VboIdIndexColors, colours, v * 4, 0);
        Raylib_cs.Rlgl.UpdateVertexBufferElements(gpu.VboId[RlMesh.VboIdIndexIndices], indices, ix * 2, 0);
    }

    // marks which of a piece's welded vertices are in already, without clearing per piece
    private void NextWeldStamp(int vertices)
    {
        if (weldMark.Length < vertices)
        {
            weldMark = new int[Math.Max(vertices, weldMark.Length * 2)];
            weldSlot = new int[weldMark.Length];
            weldStamp = 0;
        }
        if (weldStamp == int.MaxValue)
        {
            Array.Clear(weldMark);
            weldStamp = 0;
        }
        weldStamp++;
    }

    /// <summary>Sends rewritten colours to the GPU; true when there were any.</summary>
    public bool Upload()
    {
        if (colourDirtyTo < 0) return false;
        var from = colourDirtyFrom;
        var bytes = (colourDirtyTo - from) * 4;
        // The same byte offset applies on both sides: vertices 24..48 send 96 bytes from offset
        // 96.
        Raylib_cs.Raylib.UpdateMeshBuffer(gpu, RlMesh.VboIdIndexColors, colours + from * 4, bytes, from * 4);
        colourDirtyFrom = int.MaxValue;
        colourDirtyTo = -1;
        return true;
    }

    public void Draw(Raylib_cs.Material material)
    {
        if (indexCount == 0 || !uploaded) return;
        // Changing a copy leaves gpu describing the full capacity, while the draw stops at the
        // indices filled by the last rebuild.
        var m = gpu;
        m.TriangleCount = indexCount / 3;
        Raylib_cs.Raylib.DrawMesh(m, material, Matrix4x4.Identity);
    }

    private void EnsureCapacity(int wantVertices, int wantIndices)
    {
        // Buffers never shrink. When they grow, the old contents are dropped, which is fine only
        // because Rebuild, the caller, rewrites everything.
        if (uploaded && wantVertices <= capacityVertices && wantIndices <= capacityIndices) return;
        var newV = Math.Min(MaxVertices, Math.Max(1024, Grow(capacityVertices, wantVertices)));
        var newI = Math.Max(3072, Grow(capacityIndices, wantIndices));
        // Rounding down to whole triangles, such as 8192 to 8190, still leaves room for any wanted
        // count that is a multiple of three.
        newI -= newI % 3;
        ReleaseGpu();
        capacityVertices = newV;
        capacityIndices = newI;
        positions = (float*)NativeMemory.AllocZeroed((nuint)(newV * 12));
        normals = (float*)NativeMemory.AllocZeroed((nuint)(newV * 12));
        colours = (byte*)NativeMemory.AllocZeroed((nuint)(newV * 4));
        indices = (ushort*)NativeMemory.AllocZeroed((nuint)(newI * 2));
        gpu = new RlMesh
        {
            VertexCount = newV,
            TriangleCount = newI / 3,
            Vertices = positions,
            Normals = normals,
            Colors = colours,
            Indices = indices,
        };
        Raylib_cs.Raylib.UploadMesh(ref gpu, true);
        uploaded = true;
    }

    /// <summary>
    /// Doubles until the wanted count fits: 3072 with 5000 wanted gives 6144. Starting from at
    /// least 1 matters, because doubling zero would never end.
    /// </summary>
    private static int Grow(int current, int wanted)
    {
        var c = Math.Max(current, 1);
        while (c < wanted) c *= 2;
        return Math.Max(c, wanted);
    }

    private void ReleaseGpu()
    {
        if (uploaded)
        {
            // raylib would free the CPU arrays with its own allocator: they are ours
            gpu.Vertices = null;
            gpu.Normals = null;
            gpu.Colors = null;
            gpu.Indices = null;
            gpu.TexCoords = null;
            Raylib_cs.Raylib.UnloadMesh(gpu);
            uploaded = false;
        }
        // Freeing null does nothing, so a chunk that was never built, or was already released,
        // passes through here unharmed. The cleared uploaded flag makes the next EnsureCapacity
        // allocate again.
        NativeMemory.Free(positions);
        NativeMemory.Free(normals);
        NativeMemory.Free(colours);
        NativeMemory.Free(indices);
        positions = null;
        normals = null;
        colours = null;
        indices = null;
    }

    public void Dispose() => ReleaseGpu();
}

/// <summary>The camera facts the face test needs.</summary>
internal readonly record struct CullView(Vector3 Position, Vector3 Forward, bool Orthographic)
{
    /// <summary>Whether a face with this world normal through this point is turned towards the camera.</summary>
    public bool Faces(Vector3 normal, Vector3 point) =>
        Orthographic ? Vector3.Dot(normal, Forward) < 0 : Vector3.Dot(normal, point - Position) < 0;
}
