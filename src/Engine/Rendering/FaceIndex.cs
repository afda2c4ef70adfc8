/*
 * Hashes facets by the rounded position of their centre, so that a facet is compared only with
 * those in its own cell. Insert links an entry's facets into the per-cell chains and raises the
 * hidden count on both sides of each match; Remove unlinks them and lowers the partners' counts.
 * Both leave the pairing to Matches and mark the partner as changed. The chains share one node
 * array, and NewNode hands out its freed slots again.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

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

    // per cell the first of its facets; the rest follow through the nodes, which are reused, so a
    // level coming in makes no list per cell
    private readonly Dictionary<CellKey, int> heads = new();
    private Node[] nodes = new Node[1024];
    private int used;
    /// <summary>
    /// Head of the chain of freed slots, linked through Next like the cell chains; -1 means none.
    /// </summary>
    private int free = -1;

    public void Insert(RenderEntry e)
    {
        e.EnsureWorld();
        var facets = e.FacetNormals;
        if (e.FacetHidden.Length != facets.Length) e.FacetHidden = new int[facets.Length];
        else Array.Clear(e.FacetHidden);
        for (var f = 0; f < facets.Length; f++)
        {
            // Degenerate facets get no node. Remove skips by the same test, so the two must stay
            // in step.
            if (facets[f] == Vector3.Zero || e.FacetAreas[f] <= 0) continue;
            var node = NewNode();
            ref var head = ref CollectionsMarshal.GetValueRefOrAddDefault(heads, Key(e.FacetCentres[f]), out var exists);
            // A newly added value is 0, which is a valid node index, so the empty chain has to be
            // set to -1.
            if (!exists) head = -1;
            for (var i = head; i >= 0; i = nodes[i].Next)
            {
                var other = nodes[i].Entry!;
                var g = nodes[i].Facet;
                if (other == e || !Matches(e, f, other, g)) continue;
                // A count, not a flag: a facet with two partners stands at 2 and is still covered
                // when one of them leaves.
                e.FacetHidden[f]++;
                other.FacetHidden[g]++;
                if (other.Chunk is not null) other.Chunk.GeometryDirty = true;
                other.Damaged = true;
            }
            nodes[node] = new Node { Entry = e, Facet = f, Next = head };
            head = node;
        }
        e.InFaceIndex = true;
    }

    /// <summary>
    /// Looks facets up by their present centres without calling EnsureWorld, so these must still be
    /// the ones Insert used; otherwise the search goes to another cell and the nodes stay linked.
    /// </summary>
    public void Remove(RenderEntry e)
    {
        if (!e.InFaceIndex) return;
        e.InFaceIndex = false;
        var facets = e.FacetNormals;
        for (var f = 0; f < facets.Length; f++)
        {
            if (facets[f] == Vector3.Zero || e.FacetAreas[f] <= 0) continue;
            var key = Key(e.FacetCentres[f]);
            ref var head = ref CollectionsMarshal.GetValueRefOrNullRef(heads, key);
            if (Unsafe.IsNullRef(ref head)) continue;
            var previous = -1;
            for (var i = head; i >= 0;)
            {
                var next = nodes[i].Next;
                var other = nodes[i].Entry!;
                var g = nodes[i].Facet;
                if (other == e && g == f)
                {
                    if (previous < 0) head = next;
                    else nodes[previous].Next = next;
                    // Overwriting the node also drops its reference to the entry. `previous` stays
                    // put, as it is still the last node kept.
                    nodes[i] = new Node { Next = free };
                    free = i;
                    i = next;
                    continue;
                }
                if (other != e && Matches(e, f, other, g))
                {
                    other.FacetHidden[g]--;
                    if (other.Chunk is not null) other.Chunk.GeometryDirty = true;
                    other.Damaged = true;
                }
                previous = i;
                i = next;
            }
            // Last use of `head`, since the reference must not be used once its key is removed.
            if (head < 0) heads.Remove(key);
        }
        Array.Clear(e.FacetHidden);
    }

    private int NewNode()
    {
        if (free >= 0)
        {
            var reused = free;
            free = nodes[reused].Next;
            return reused;
        }
        if (used == nodes.Length) Array.Resize(ref nodes, nodes.Length * 2);
        return used++;
    }

    private static bool Matches(RenderEntry a, int f, RenderEntry b, int g)
    {
        var na = a.FacetNormals[f];
        var nb = b.FacetNormals[g];
        // Scaling by both lengths lets normals be of any length; the angle may be about 2.6
        // degrees off opposite.
        if (Vector3.Dot(na, nb) > -0.999f * na.Length() * nb.Length()) return false;
        if (Vector3.DistanceSquared(a.FacetCentres[f], b.FacetCentres[g]) > Cell * Cell) return false;
        var areaA = a.FacetAreas[f];
        var areaB = b.FacetAreas[g];
        // Areas 1 and 0.995 pass, 1 and 0.98 do not.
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

    /// <summary>
    /// With cells of 0.0001, x = 0.25 and x = 0.25003 both round to 2500.
    /// </summary>
    private static CellKey Key(Vector3 c) =>
        new((int)MathF.Round(c.X / Cell), (int)MathF.Round(c.Y / Cell), (int)MathF.Round(c.Z / Cell));

    private struct Node
    {
        public RenderEntry? Entry;
        public int Facet;
        public int Next;
    }

    private readonly record struct CellKey(int X, int Y, int Z)
    {
        public override int GetHashCode() => (X * 73856093) ^ (Y * 19349663) ^ (Z * 83492791);
    }
}
