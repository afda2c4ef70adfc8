using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Shared, immutable geometry: positions, normals, UVs and triangles (indices, three per triangle,
/// clockwise seen from the front). Many renderers draw one mesh; each has its own material.
/// The factories centre their shapes on the origin with y up.
/// </summary>
public sealed class Mesh
{
    private readonly Vector3[] positions;
    private readonly Vector3[] normals;
    private readonly Vector2[] uvs;
    private readonly int[] indices;

    public Mesh(Vector3[] positions, Vector3[] normals, int[] indices, Vector2[]? uvs = null, string name = "")
    {
        if (normals.Length != positions.Length) throw new ArgumentException("one normal per position is needed", nameof(normals));
        if (indices.Length % 3 != 0) throw new ArgumentException("indices come in threes", nameof(indices));
        if (uvs is not null && uvs.Length != positions.Length) throw new ArgumentException("one UV per position is needed", nameof(uvs));
        foreach (var i in indices)
            if ((uint)i >= (uint)positions.Length) throw new ArgumentException($"index {i} is outside the {positions.Length} vertices", nameof(indices));
        this.positions = positions;
        this.normals = normals;
        this.indices = indices;
        this.uvs = uvs ?? new Vector2[positions.Length];
        Name = name;
        Bounds = ComputeBounds(positions);
        Facets = MeshFacets.Find(positions, indices, out var own);
        FacetsOwnVertices = own;
    }

    public string Name { get; }

    public IReadOnlyList<Vector3> Positions => positions;

    public IReadOnlyList<Vector3> Normals => normals;

    public IReadOnlyList<Vector2> UVs => uvs;

    public IReadOnlyList<int> Indices => indices;

    public int VertexCount => positions.Length;

    public int TriangleCount => indices.Length / 3;

    /// <summary>The smallest box around the positions (local space).</summary>
    public (Vector3 Min, Vector3 Max) Bounds { get; }

    // flat parts, used by the renderer to leave out faces turned away from the camera
    internal MeshFacet[] Facets { get; }

    internal bool FacetsOwnVertices { get; }

    private int[]? welded;

    /// <summary>Per vertex, the first one of the same position and normal (made when the mesh is first merged).</summary>
    internal int[] WeldedVertices => welded ??= MeshWelding.Find(positions, normals);

    internal Vector3[] PositionArray => positions;

    internal Vector3[] NormalArray => normals;

    internal Vector2[] UvArray => uvs;

    internal int[] IndexArray => indices;

    // ---- factories ------------------------------------------------------------------------

    public static Mesh Box(float width, float height, float depth)
    {
        var b = new MeshBuilder();
        var h = new Vector3(width, height, depth) / 2f;
        Vector3 P(float x, float y, float z) => new(x * h.X, y * h.Y, z * h.Z);
        b.AddQuad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), -Vector3.UnitZ);
        b.AddQuad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), Vector3.UnitZ);
        b.AddQuad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), -Vector3.UnitX);
        b.AddQuad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), Vector3.UnitX);
        b.AddQuad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), Vector3.UnitY);
        b.AddQuad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), -Vector3.UnitY);
        return b.Build("box");
    }

    /// <summary>A flat rectangle in the xz plane facing up (+y), e.g. a table top or a screen.</summary>
    public static Mesh Plane(float width, float depth)
    {
        var b = new MeshBuilder();
        float x = width / 2, z = depth / 2;
        var n = Vector3.UnitY;
        var i0 = b.AddVertex(new(-x, 0, -z), n, new(0, 1));
        var i1 = b.AddVertex(new(-x, 0, z), n, new(0, 0));
        var i2 = b.AddVertex(new(x, 0, z), n, new(1, 0));
        var i3 = b.AddVertex(new(x, 0, -z), n, new(1, 1));
        b.AddTriangle(i0, i1, i2);
        b.AddTriangle(i0, i2, i3);
        return b.Build("plane");
    }

    /// <summary>An upright prism of a polygon outline given in the xz plane (convex or concave), centred on y.</summary>
    public static Mesh Prism(IReadOnlyList<Vector2> outline, float height, string name = "prism")
    {
        if (outline.Count < 3) throw new ArgumentException("an outline needs three corners", nameof(outline));
        var b = new MeshBuilder();
        var y = height / 2f;
        var top = new Vector3[outline.Count];
        var bottom = new Vector3[outline.Count];
        for (var i = 0; i < outline.Count; i++)
        {
            top[i] = new Vector3(outline[i].X, y, outline[i].Y);
            bottom[i] = new Vector3(outline[i].X, -y, outline[i].Y);
        }
        b.AddFace(top, Vector3.UnitY);
        var flat = outline.ToArray();
        var ccw = PolygonTriangulator.SignedArea(flat) > 0;
        for (var i = 0; i < outline.Count; i++)
        {
            var j = (i + 1) % outline.Count;
            var d = outline[j] - outline[i];
            if (d.LengthSquared() < 1e-14f) continue;
            var outward = ccw ? new Vector3(d.Y, 0, -d.X) : new Vector3(-d.Y, 0, d.X);
            b.AddQuad(bottom[i], bottom[j], top[j], top[i], outward);
        }
        b.AddFace(bottom, -Vector3.UnitY);
        return b.Build(name);
    }

    /// <summary>A hexagonal prism; <paramref name="radius"/> is centre to corner, corners on the ±x axis.</summary>
    public static Mesh HexPrism(float radius, float height)
    {
        var outline = new Vector2[6];
        for (var i = 0; i < 6; i++)
        {
            var a = i * MathF.PI / 3f;
            outline[i] = new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius);
        }
        return Prism(outline, height, "hexprism");
    }

    /// <summary>
    /// A piece of a ring (a wedge when <paramref name="innerRadius"/> is 0) between two angles in
    /// degrees, measured in the xz plane from +x towards +z, as an upright prism.
    /// </summary>
    public static Mesh AnnularSector(float innerRadius, float outerRadius, float startDegrees, float endDegrees, float height, int segments = 8)
    {
        segments = Math.Max(1, segments);
        var a0 = startDegrees * MathF.PI / 180f;
        var a1 = endDegrees * MathF.PI / 180f;
        var outline = new List<Vector2>();
        for (var i = 0; i <= segments; i++)
        {
            var a = a0 + (a1 - a0) * i / segments;
            outline.Add(new Vector2(MathF.Cos(a), MathF.Sin(a)) * outerRadius);
        }
        if (innerRadius <= 1e-6f) outline.Add(Vector2.Zero);
        else
            for (var i = segments; i >= 0; i--)
            {
                var a = a0 + (a1 - a0) * i / segments;
                outline.Add(new Vector2(MathF.Cos(a), MathF.Sin(a)) * innerRadius);
            }
        return Prism(outline, height, "sector");
    }

    /// <summary>An upright cylinder with smooth sides and flat caps.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 24) =>
        Lathe([new Vector2(0, -height / 2), new Vector2(radius, -height / 2), new Vector2(radius, height / 2), new Vector2(0, height / 2)], segments, "cylinder");

    /// <summary>An upright cone, base at -height/2, tip at +height/2.</summary>
    public static Mesh Cone(float radius, float height, int segments = 24) =>
        Lathe([new Vector2(0, -height / 2), new Vector2(radius, -height / 2), new Vector2(0, height / 2)], segments, "cone");

    public static Mesh Sphere(float radius, int segments = 24, int rings = 16)
    {
        rings = Math.Max(2, rings);
        var profile = new Vector2[rings + 1];
        for (var i = 0; i <= rings; i++)
        {
            var a = -MathF.PI / 2 + MathF.PI * i / rings;
            profile[i] = new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius);
        }
        profile[0].X = 0;
        profile[rings].X = 0;
        return Lathe(profile, segments, "sphere", smoothAll: true);
    }

    /// <summary>
    /// A surface of revolution around the y axis from a profile of (radius, y) points, bottom to
    /// top (bowls, vases, a needle). A corner of the profile is a crease; with
    /// <paramref name="smoothAll"/> the whole profile is shaded smooth.
    /// </summary>
    public static Mesh Lathe(IReadOnlyList<Vector2> profile, int segments = 24, string name = "lathe", bool smoothAll = false)
    {
        if (profile.Count < 2) throw new ArgumentException("a profile needs two points", nameof(profile));
        segments = Math.Max(3, segments);
        var b = new MeshBuilder();
        var dirs = new Vector2[segments + 1];
        for (var s = 0; s <= segments; s++)
        {
            var a = 2 * MathF.PI * s / segments;
            dirs[s] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        for (var k = 0; k + 1 < profile.Count; k++)
        {
            var p0 = profile[k];
            var p1 = profile[k + 1];
            var edge = p1 - p0;
            if (edge.LengthSquared() < 1e-14f) continue;
            // outward normal of this profile edge in (radius, y): perpendicular, pointing away from the axis side
            var edgeNormal = Vector2.Normalize(new Vector2(edge.Y, -edge.X));
            if (edge.Y == 0 && edge.X != 0) edgeNormal = new Vector2(0, edge.X > 0 ? -1 : 1); // caps: bottom faces down, top up
            var n0 = smoothAll ? ProfileNormal(profile, k, edgeNormal) : edgeNormal;
            var n1 = smoothAll ? ProfileNormal(profile, k + 1, edgeNormal) : edgeNormal;
            for (var s = 0; s < segments; s++)
            {
                var da = dirs[s];
                var db = dirs[s + 1];
                Vector3 P(Vector2 p, Vector2 d) => new(d.X * p.X, p.Y, d.Y * p.X);
                Vector3 N(Vector2 n, Vector2 d) => Vector3.Normalize(new Vector3(d.X * n.X, n.Y, d.Y * n.X));
                var u0 = s / (float)segments;
                var u1 = (s + 1) / (float)segments;
                var v0 = k / (float)(profile.Count - 1);
                var v1 = (k + 1) / (float)(profile.Count - 1);
                // flat caps keep a per-face normal; side bands are smooth around the axis
                if (p0.X < 1e-7f)
                    b.AddSmoothTriangle(P(p0, da), P(p1, da), P(p1, db), N(n0, (da + db) / 2), N(n1, da), N(n1, db), new(u0, v0), new(u0, v1), new(u1, v1));
                else if (p1.X < 1e-7f)
                    b.AddSmoothTriangle(P(p0, da), P(p1, da), P(p0, db), N(n0, da), N(n1, (da + db) / 2), N(n0, db), new(u0, v0), new(u0, v1), new(u1, v0));
                else
                    b.AddSmoothQuad(P(p0, da), P(p1, da), P(p1, db), P(p0, db), N(n0, da), N(n1, da), N(n1, db), N(n0, db),
                        new(u0, v0), new(u0, v1), new(u1, v1), new(u1, v0));
            }
        }
        return b.Build(name);
    }

    private static Vector2 ProfileNormal(IReadOnlyList<Vector2> profile, int i, Vector2 fallback)
    {
        var p = profile[i];
        var before = i > 0 ? profile[i - 1] : p;
        var after = i + 1 < profile.Count ? profile[i + 1] : p;
        var t = after - before;
        if (t.LengthSquared() < 1e-14f) return fallback;
        var n = Vector2.Normalize(new Vector2(t.Y, -t.X));
        if (p.X < 1e-7f) n = new Vector2(0, MathF.Sign(n.Y) == 0 ? fallback.Y : MathF.Sign(n.Y));
        return n;
    }

    /// <summary>A flat-shaded mesh from triangles (three indices each, clockwise seen from the front).</summary>
    public static Mesh FromTriangles(IReadOnlyList<Vector3> positions, IReadOnlyList<int> indices, string name = "")
    {
        if (indices.Count % 3 != 0) throw new ArgumentException("indices come in threes", nameof(indices));
        var b = new MeshBuilder();
        for (var t = 0; t < indices.Count; t += 3)
        {
            var p0 = positions[indices[t]];
            var p1 = positions[indices[t + 1]];
            var p2 = positions[indices[t + 2]];
            var n = Vector3.Cross(p1 - p0, p2 - p0);
            if (n.LengthSquared() < 1e-24f) continue;
            n = Vector3.Normalize(n);
            var i0 = b.AddVertex(p0, n);
            var i1 = b.AddVertex(p1, n);
            var i2 = b.AddVertex(p2, n);
            b.AddTriangle(i0, i1, i2);
        }
        return b.Build(name);
    }

    private static (Vector3, Vector3) ComputeBounds(Vector3[] p)
    {
        if (p.Length == 0) return (Vector3.Zero, Vector3.Zero);
        var min = p[0];
        var max = p[0];
        foreach (var v in p)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return (min, max);
    }

    public override string ToString() => $"mesh '{Name}' ({VertexCount} vertices, {TriangleCount} triangles)";
}
