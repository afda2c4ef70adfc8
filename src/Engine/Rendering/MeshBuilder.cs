using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Builds a <see cref="Mesh"/> in code. A triangle's front is the side from which its corners run
/// clockwise (the world is left-handed), so its normal is cross(b - a, c - a). The face helpers take
/// the outward direction and wind the corners to match, so callers need not think about winding.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<int> indices = new();

    public int VertexCount => positions.Count;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv = default)
    {
        positions.Add(position);
        normals.Add(normal);
        uvs.Add(uv);
        return positions.Count - 1;
    }

    /// <summary>A triangle of existing vertices, front side clockwise.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    /// <summary>A flat triangle whose front faces <paramref name="outward"/> (corners in either order).</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 outward) => AddFace([a, b, c], outward);

    /// <summary>
    /// A flat polygon (corners in order around it, either direction; concave is fine) with its
    /// front towards <paramref name="outward"/>. UVs are planar, one unit per world unit.
    /// </summary>
    public void AddFace(ReadOnlySpan<Vector3> corners, Vector3 outward)
    {
        if (corners.Length < 3) return;
        var area = NewellNormal(corners);
        if (area.LengthSquared() < 1e-20f) return;
        var normal = Vector3.Normalize(area);
        var flip = Vector3.Dot(normal, outward) < 0;
        if (flip) normal = -normal;
        // planar axes for the triangulator and the UVs
        var (u, v) = PlaneAxes(normal);
        var flat = new Vector2[corners.Length];
        for (var i = 0; i < corners.Length; i++) flat[i] = new Vector2(Vector3.Dot(corners[i], u), Vector3.Dot(corners[i], v));
        var first = positions.Count;
        for (var i = 0; i < corners.Length; i++) AddVertex(corners[i], normal, flat[i]);
        var tris = PolygonTriangulator.Triangulate(flat);
        for (var t = 0; t < tris.Count; t += 3)
        {
            int a = first + tris[t], b = first + tris[t + 1], c = first + tris[t + 2];
            var n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            if (Vector3.Dot(n, normal) < 0) (b, c) = (c, b);
            AddTriangle(a, b, c);
        }
    }

    /// <summary>A flat quadrilateral (corners in order) facing <paramref name="outward"/>.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward) => AddFace([a, b, c, d], outward);

    /// <summary>
    /// A quad with its own normal at each corner (smooth surfaces): corners in order, front towards
    /// the average of the normals.
    /// </summary>
    public void AddSmoothQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 na, Vector3 nb, Vector3 nc, Vector3 nd,
        Vector2 ua = default, Vector2 ub = default, Vector2 uc = default, Vector2 ud = default)
    {
        var outward = na + nb + nc + nd;
        var i0 = AddVertex(a, na, ua);
        var i1 = AddVertex(b, nb, ub);
        var i2 = AddVertex(c, nc, uc);
        var i3 = AddVertex(d, nd, ud);
        AddOriented(i0, i1, i2, outward);
        AddOriented(i0, i2, i3, outward);
    }

    /// <summary>A triangle with its own normal at each corner, front towards the average of the normals.</summary>
    public void AddSmoothTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc,
        Vector2 ua = default, Vector2 ub = default, Vector2 uc = default)
    {
        var i0 = AddVertex(a, na, ua);
        var i1 = AddVertex(b, nb, ub);
        var i2 = AddVertex(c, nc, uc);
        AddOriented(i0, i1, i2, na + nb + nc);
    }

    private void AddOriented(int a, int b, int c, Vector3 outward)
    {
        var n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        if (n.LengthSquared() < 1e-24f) return;
        if (Vector3.Dot(n, outward) < 0) (b, c) = (c, b);
        AddTriangle(a, b, c);
    }

    public Mesh Build(string name = "") => new(positions.ToArray(), normals.ToArray(), indices.ToArray(), uvs.ToArray(), name);

    private static Vector3 NewellNormal(ReadOnlySpan<Vector3> p)
    {
        var n = Vector3.Zero;
        for (var i = 0; i < p.Length; i++) n += Vector3.Cross(p[i], p[(i + 1) % p.Length]);
        return n;
    }

    private static (Vector3 U, Vector3 V) PlaneAxes(Vector3 normal)
    {
        var helper = MathF.Abs(normal.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ;
        var u = Vector3.Normalize(Vector3.Cross(helper, normal));
        var v = Vector3.Cross(normal, u);
        return (u, v);
    }
}
