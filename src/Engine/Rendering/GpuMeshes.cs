/*
 * Turns each mesh into unmanaged vertex and index arrays, uploads them through raylib and caches
 * the resulting struct by mesh instance. Later calls to Get return that cached struct, so changes
 * made to a mesh after its first upload are not picked up. Dispose frees both the unmanaged arrays
 * and the GPU buffers, and empties the cache.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using RlMesh = Raylib_cs.Mesh;

namespace Engine.Rendering;

/// <summary>GPU copies of shared meshes for the pieces drawn one by one, made on first use.</summary>
internal sealed unsafe class GpuMeshes : IDisposable
{
    /// <summary>
    /// Keyed by instance, not by content. A default value records a mesh that was refused, so it is
    /// not examined again.
    /// </summary>
    private readonly Dictionary<Mesh, RlMesh> meshes = new(ReferenceEqualityComparer.Instance);

    /// <summary>The GPU mesh, or none when the mesh has too many vertices for 16-bit indices.</summary>
    public RlMesh? Get(Mesh mesh)
    {
        if (meshes.TryGetValue(mesh, out var gpu)) return gpu.VaoId == 0 && gpu.VboId == null ? null : gpu;
        if (mesh.VertexCount > RenderChunk.MaxVertices || mesh.VertexCount == 0)
        {
            meshes[mesh] = default;
            return null;
        }
        var n = mesh.VertexCount;
        var idx = mesh.IndexArray;
        // Sizes are bytes per vertex: 12 for three floats, 8 for two, 4 for a colour; each index
        // takes 2.
        gpu = new RlMesh
        {
            VertexCount = n,
            TriangleCount = idx.Length / 3,
            Vertices = (float*)NativeMemory.Alloc((nuint)(n * 12)),
            Normals = (float*)NativeMemory.Alloc((nuint)(n * 12)),
            TexCoords = (float*)NativeMemory.Alloc((nuint)(n * 8)),
            Colors = (byte*)NativeMemory.Alloc((nuint)(n * 4)),
            Indices = (ushort*)NativeMemory.Alloc((nuint)(Math.Max(idx.Length, 1) * 2)),
        };
        var p = (Vector3*)gpu.Vertices;
        var nn = (Vector3*)gpu.Normals;
        var uv = (Vector2*)gpu.TexCoords;
        var col = (uint*)gpu.Colors;
        for (var i = 0; i < n; i++)
        {
            p[i] = mesh.PositionArray[i];
            nn[i] = mesh.NormalArray[i];
            var t = mesh.UvArray[i];
            // textures are stored top row first
            uv[i] = new Vector2(t.X, 1f - t.Y);
            col[i] = 0xFFFFFFFF;
        }
        for (var i = 0; i < idx.Length; i++) gpu.Indices[i] = (ushort)idx[i];
        // Upload writes the buffer ids into the struct, so the cache must store its copy
        // afterwards.
        Raylib_cs.Raylib.UploadMesh(ref gpu, false);
        meshes[mesh] = gpu;
        return gpu;
    }

    public void Dispose()
    {
        foreach (var gpu in meshes.Values)
        {
            if (gpu.VboId == null) continue;
            var m = gpu;
            NativeMemory.Free(m.Vertices);
            NativeMemory.Free(m.Normals);
            NativeMemory.Free(m.TexCoords);
            NativeMemory.Free(m.Colors);
            NativeMemory.Free(m.Indices);
            // UnloadMesh also frees any array pointers it finds, so clearing them prevents a
            // second free.
            m.Vertices = null;
            m.Normals = null;
            m.TexCoords = null;
            m.Colors = null;
            m.Indices = null;
            Raylib_cs.Raylib.UnloadMesh(m);
        }
        meshes.Clear();
    }
}
