/*
 * Checks the geometry that the Mesh factories produce: winding, closedness, volume, flat facets
 * and welded vertices. The theories pass shapes by name and Make builds the mesh, so the sizes in
 * Make and the expected numbers in the test data have to change together. Winding and volume both
 * rest on the order of the indices, three to a triangle. The closedness test matches edges by
 * rounded position, since faces may hold separate copies of a shared corner.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// Each name needs an arm in Make, which throws on an unknown one.
    /// </summary>
    public static TheoryData<string> Shapes => new() { "box", "hexprism", "cylinder", "cone", "sphere", "sector", "wedge", "lshape" };

    private static Mesh Make(string name) => name switch
    {
        "box" => Mesh.Box(1, 2, 3),
        "hexprism" => Mesh.HexPrism(0.5f, 0.2f),
        "cylinder" => Mesh.Cylinder(0.5f, 2f, 12),
        "cone" => Mesh.Cone(0.5f, 1f, 12),
        "sphere" => Mesh.Sphere(1f, 12, 8),
        "sector" => Mesh.AnnularSector(1f, 2f, 10f, 80f, 0.3f, 6),
        "wedge" => Mesh.AnnularSector(0f, 2f, 0f, 45f, 0.3f, 4),
        // a concave outline, wound the other way round
        "lshape" => Mesh.Prism([new(0, 0), new(0, 2), new(1, 2), new(1, 1), new(2, 1), new(2, 0)], 0.5f),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_triangle_faces_the_way_its_normals_point_and_the_surface_is_closed(string shape)
    {
        var mesh = Make(shape);
        var p = mesh.Positions;
        var n = mesh.Normals;
        var idx = mesh.Indices;
        var edges = new Dictionary<(Vector3, Vector3), int>();
        var volume = 0.0;
        for (var t = 0; t < idx.Count; t += 3)
        {
            var (a, b, c) = (idx[t], idx[t + 1], idx[t + 2]);
            var face = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
            // On curved shapes the corner normals differ from the face's, so their sum is
            // compared. Asking for more than 0 also rejects triangles without area.
            Assert.True(Vector3.Dot(face, n[a] + n[b] + n[c]) > 0, $"{shape}: triangle {t / 3} is wound against its normals");
            // signed volume: positive only when every face points outwards
            volume += Vector3.Dot(p[a], Vector3.Cross(p[b], p[c])) / 6.0;
            // Edges are directed. Two neighbouring triangles wound alike run along their common
            // edge in opposite directions, so a missing triangle leaves some edge without its
            // reverse.
            foreach (var (u, v) in new[] { (a, b), (b, c), (c, a) }) Count(edges, Round(p[u]), Round(p[v]));
        }
        Assert.True(volume > 0, $"{shape}: the surface encloses no volume with outward faces ({volume})");
        // closed: every edge is used once in each direction
        foreach (var ((u, v), count) in edges)
            Assert.True(edges.TryGetValue((v, u), out var back) && back == count, $"{shape}: the edge {u}-{v} is open");
    }

    [Theory]
    [InlineData("box", 1 * 2 * 3)]
    [InlineData("lshape", 3 * 0.5)]
    [InlineData("sector", 0.3 * (70 / 360.0) * Math.PI * (4 - 1))]
    public void Volumes_match_the_shape(string shape, double expected)
    {
        // The L is a 2 x 2 square less a 1 x 1 corner, so 3 * 0.5 = 1.5. The sector's 6 chords
        // span about 11.7° each, which loses some 0.7 % of the true volume and stays within the 3
        // % allowed below.
        var mesh = Make(shape);
        var volume = 0.0;
        for (var t = 0; t < mesh.Indices.Count; t += 3)
            volume += Vector3.Dot(mesh.Positions[mesh.Indices[t]], Vector3.Cross(mesh.Positions[mesh.Indices[t + 1]], mesh.Positions[mesh.Indices[t + 2]])) / 6.0;
        // the sector's arcs are chords, a little inside the true circle
        Assert.InRange(volume, expected * 0.97, expected * 1.0001);
    }

    [Fact]
    public void Flat_faces_are_found_so_faces_turned_away_can_be_left_out()
    {
        var hex = Mesh.HexPrism(0.5f, 0.2f);
        Assert.True(hex.FacetsOwnVertices);
        // Six sides, a top and a bottom; the sides are the ones whose normal has no y part.
        Assert.Equal(8, hex.Facets.Length);
        Assert.Equal(6, hex.Facets.Count(f => MathF.Abs(f.Normal.Y) < 1e-4f));

        // a mesh whose faces share corners cannot be split: it is kept whole
        var shared = new Mesh(
            [new(0, 0, 0), new(0, 1, 0), new(1, 0, 0), new(0, 0, 1)],
            [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            [0, 1, 2, 0, 3, 1]);
        // Corners 0 and 1 belong to both triangles, although one lies in the plane z = 0 and the
        // other in x = 0.
        Assert.False(shared.FacetsOwnVertices);
        Assert.Single(shared.Facets);
    }

    [Theory]
    // flat faces keep their own corners
    [InlineData("box", 24)]
    [InlineData("hexprism", 36)]
    // around the axis there are 13 corners, the seam's first and last differing by a rounding: each cap's
    // fan of 12 triangles is its middle and those 13, and the 12 side quads share their edges
    [InlineData("cylinder", 2 * (1 + 13) + 2 * 13)]
    // two poles and 7 rings of 13
    [InlineData("sphere", 2 + 7 * 13)]
    public void Vertices_of_the_same_place_and_normal_are_welded_to_the_first_of_them(string shape, int distinct)
    {
        var mesh = Make(shape);
        var welded = mesh.WeldedVertices;

        Assert.Equal(distinct, welded.Distinct().Count());
        for (var i = 0; i < welded.Length; i++)
        {
            var w = welded[i];
            // Entry i holds the index of the vertex that stands for i. A first vertex stands for
            // itself, so one lookup is enough and there are no chains to follow.
            Assert.True(w <= i && welded[w] == w, $"{shape}: vertex {i} is welded to {w}, which is not the first of its kind");
            // The comparison is exact, which is why the two seam corners, a rounding apart, count
            // separately and a ring has 13 corners rather than 12.
            Assert.Equal(mesh.Positions[w], mesh.Positions[i]);
            Assert.Equal(mesh.Normals[w], mesh.Normals[i]);
        }
    }

    [Fact]
    public void Meshes_from_triangles_are_flat_shaded_and_reject_bad_indices()
    {
        var mesh = Mesh.FromTriangles([new(0, 0, 0), new(0, 1, 0), new(1, 0, 0)], [0, 1, 2]);
        // The cross product of the edges (0, 1, 0) and (1, 0, 0) is (0, 0, -1), so the normal
        // comes from the winding alone.
        Assert.All(mesh.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
        // With a single vertex the only valid index is 0, so the 1 must be refused.
        Assert.Throws<ArgumentException>(() => new Mesh([Vector3.Zero], [Vector3.UnitY], [0, 0, 1]));
    }

    /// <summary>
    /// Rounds to 4 decimals so that corners computed along different paths become the same
    /// dictionary key. Adding 0 turns -0 into +0.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4) + 0f, MathF.Round(v.Y, 4) + 0f, MathF.Round(v.Z, 4) + 0f);

    private static void Count(Dictionary<(Vector3, Vector3), int> edges, Vector3 u, Vector3 v)
    {
        // An edge whose ends round to the same point would be its own reverse and prove nothing,
        // so it is left out.
        if (u == v) return;
        edges[(u, v)] = edges.GetValueOrDefault((u, v)) + 1;
    }
}
