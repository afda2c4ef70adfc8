using System.Numerics;

namespace Engine.Rendering;

/// <summary>A flat part of a mesh: a run of triangles sharing one plane and their own vertex range.</summary>
internal readonly record struct MeshFacet(int FirstIndex, int IndexCount, int FirstVertex, int VertexCount, Vector3 Normal);

internal static class MeshFacets
{
    /// <summary>
    /// Splits the triangles into runs with the same face normal. When the runs use separate
    /// vertex ranges (flat-shaded meshes, and the factories' smooth ones) each can be left out on
    /// its own; otherwise the whole mesh is one facet that is always kept.
    /// </summary>
    public static MeshFacet[] Find(Vector3[] positions, int[] indices, out bool ownVertices)
    {
        var facets = new List<MeshFacet>();
        var start = 0;
        var normal = Vector3.Zero;
        var haveNormal = false;
        for (var t = 0; t < indices.Length; t += 3)
        {
            var n = Vector3.Cross(positions[indices[t + 1]] - positions[indices[t]], positions[indices[t + 2]] - positions[indices[t]]);
            var len = n.Length();
            if (len < 1e-12f) continue; // a sliver joins whatever run it is in
            n /= len;
            if (haveNormal && Vector3.Dot(n, normal) < 0.9995f)
            {
                facets.Add(Make(start, t, normal));
                start = t;
                haveNormal = false;
            }
            if (!haveNormal)
            {
                normal = n;
                haveNormal = true;
            }
        }
        if (indices.Length > start) facets.Add(Make(start, indices.Length, normal));

        ownVertices = true;
        var sorted = facets.OrderBy(f => f.FirstVertex).ToList();
        for (var i = 1; i < sorted.Count; i++)
            if (sorted[i].FirstVertex < sorted[i - 1].FirstVertex + sorted[i - 1].VertexCount) { ownVertices = false; break; }
        if (!ownVertices || facets.Count == 0)
        {
            ownVertices = false;
            return [new MeshFacet(0, indices.Length, 0, positions.Length, Vector3.Zero)];
        }
        return facets.ToArray();

        MeshFacet Make(int from, int to, Vector3 n)
        {
            var min = int.MaxValue;
            var max = -1;
            for (var i = from; i < to; i++)
            {
                min = Math.Min(min, indices[i]);
                max = Math.Max(max, indices[i]);
            }
            return new MeshFacet(from, to - from, min, max - min + 1, n);
        }
    }
}
