using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Finds faces of still pieces that lie on each other: two pieces side by side have matching side
/// faces (same plane, opposite normals, same middle, same size), and neither can be seen. Such
/// faces are left out of the merged buffers; when one of the two pieces leaves (falls, hides),
/// the other's face is put back.
/// </summary>
internal sealed class FaceIndex
{
    private const float Cell = 1e-4f;

    private readonly Dictionary<(int, int, int), List<(RenderEntry Entry, int Facet)>> cells = new();

    public void Insert(RenderEntry e)
    {
        e.EnsureWorld();
        var facets = e.FacetNormals;
        if (e.FacetHidden.Length != facets.Length) e.FacetHidden = new int[facets.Length];
        else Array.Clear(e.FacetHidden);
        for (var f = 0; f < facets.Length; f++)
        {
            if (facets[f] == Vector3.Zero || e.FacetAreas[f] <= 0) continue;
            var key = Key(e.FacetCentres[f]);
            if (!cells.TryGetValue(key, out var list)) cells[key] = list = new List<(RenderEntry, int)>(2);
            foreach (var (other, g) in list)
            {
                if (other == e || !Matches(e, f, other, g)) continue;
                e.FacetHidden[f]++;
                other.FacetHidden[g]++;
                if (other.Chunk is not null) other.Chunk.GeometryDirty = true;
            }
            list.Add((e, f));
        }
        e.InFaceIndex = true;
    }

    public void Remove(RenderEntry e)
    {
        if (!e.InFaceIndex) return;
        e.InFaceIndex = false;
        var facets = e.FacetNormals;
        for (var f = 0; f < facets.Length; f++)
        {
            if (facets[f] == Vector3.Zero || e.FacetAreas[f] <= 0) continue;
            var key = Key(e.FacetCentres[f]);
            if (!cells.TryGetValue(key, out var list)) continue;
            for (var i = list.Count - 1; i >= 0; i--)
            {
                var (other, g) = list[i];
                if (other == e && g == f)
                {
                    list.RemoveAt(i);
                    continue;
                }
                if (other == e || !Matches(e, f, other, g)) continue;
                other.FacetHidden[g]--;
                if (other.Chunk is not null) other.Chunk.GeometryDirty = true;
            }
            if (list.Count == 0) cells.Remove(key);
        }
        Array.Clear(e.FacetHidden);
    }

    private static bool Matches(RenderEntry a, int f, RenderEntry b, int g)
    {
        var na = a.FacetNormals[f];
        var nb = b.FacetNormals[g];
        if (Vector3.Dot(na, nb) > -0.999f * na.Length() * nb.Length()) return false;
        if (Vector3.DistanceSquared(a.FacetCentres[f], b.FacetCentres[g]) > Cell * Cell) return false;
        var areaA = a.FacetAreas[f];
        var areaB = b.FacetAreas[g];
        if (MathF.Abs(areaA - areaB) > 0.01f * MathF.Max(areaA, areaB)) return false;
        // the same corners, so one covers the other exactly
        var fa = a.Mesh!.Facets[f];
        var fb = b.Mesh!.Facets[g];
        for (var i = fa.FirstVertex; i < fa.FirstVertex + fa.VertexCount; i++)
        {
            var found = false;
            for (var j = fb.FirstVertex; j < fb.FirstVertex + fb.VertexCount && !found; j++)
                found = Vector3.DistanceSquared(a.WorldPositions[i], b.WorldPositions[j]) <= Cell * Cell;
            if (!found) return false;
        }
        return true;
    }

    private static (int, int, int) Key(Vector3 c) =>
        ((int)MathF.Round(c.X / Cell), (int)MathF.Round(c.Y / Cell), (int)MathF.Round(c.Z / Cell));
}
