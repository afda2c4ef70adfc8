/*
 * Checks the engine's own mass figures for upright prisms and its hull bounding boxes against
 * Jitter's PointCloudShape, and the boxes also against corners turned by hand.
 * ConvexCollider.PrismPoints supplies the corners, which are converted to JVector before they
 * reach PrismMass or HullShape. PrismMass.TryCompute must return false for points that do not form
 * an upright prism.
 */
using System.Numerics;
using Engine.Physics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Tests.Physics;

public class HullShapeTests
{
    /// <summary>
    /// The triangle's signed area is -3 in the order listed, yet its mass has to come out positive
    /// like the library's. The other outlines cover a plain shape, one away from the origin and a
    /// thin one.
    /// </summary>
    public static TheoryData<string, Vector2[], float, float> Prisms => new()
    {
        { "unit square", [new(0, 0), new(1, 0), new(1, 1), new(0, 1)], 0f, 1f },
        { "hexagon off the origin", Hexagon(new Vector2(1.7f, -0.4f), 0.12f), 0.45f, 0.59f },
        { "thin wedge of a disc", [new(2.0f, 0f), new(2.4f, 0f), new(2.38f, 0.31f), new(1.98f, 0.26f)], 0.45f, 0.59f },
        { "triangle listed clockwise", [new(0, 0), new(0, 2), new(3, 0)], -1f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Prisms))]
    public void A_prism_has_the_mass_centre_and_inertia_the_library_integrates(string name, Vector2[] outline, float bottom, float top)
    {
        var cloud = ConvexCollider.PrismPoints(outline, bottom, top).Select(p => new JVector(p.X, p.Y, p.Z)).ToArray();

        Assert.True(PrismMass.TryCompute(cloud, out var com, out var inertia, out var mass), name);
        // Only the centre and mass are kept from this pass. Its inertia is about the origin of the
        // cloud, which is not the centre of mass.
        new PointCloudShape(cloud).CalculateMassInertia(out _, out var expectedCom, out var expectedMass);
        // the library gives inertia about the shape's origin: put the origin at the centre of mass
        new PointCloudShape(cloud.Select(p => p - expectedCom).ToArray()).CalculateMassInertia(out var expectedInertia, out _, out _);

        // the library integrates a tessellated hull, so it is close rather than exact
        Assert.Equal(expectedMass, mass, expectedMass * 0.01f);
        // The allowed error grows with the shape's height or its reach from the origin, whichever
        // is larger. The thin wedge reaches about 2.4, so its centre may be off by 0.012.
        var size = MathF.Max(top - bottom, outline.Max(p => p.Length()));
        Assert.True((expectedCom - com).Length() < size * 0.005f, $"{name}: centre {com} against {expectedCom}");
        // Off-diagonal terms can be zero, where an error relative to the term itself would allow
        // nothing. The sum of the diagonal serves as one scale for all six.
        var scale = MathF.Abs(expectedInertia.M11) + MathF.Abs(expectedInertia.M22) + MathF.Abs(expectedInertia.M33);
        // The inertia matrix is symmetric, so these six entries stand for all nine.
        float[] ours = [inertia.M11, inertia.M12, inertia.M13, inertia.M22, inertia.M23, inertia.M33];
        float[] theirs = [expectedInertia.M11, expectedInertia.M12, expectedInertia.M13, expectedInertia.M22, expectedInertia.M23, expectedInertia.M33];
        for (var i = 0; i < 6; i++)
            Assert.True(MathF.Abs(ours[i] - theirs[i]) < scale * 0.02f, $"{name}: inertia component {i} is {ours[i]}, the library says {theirs[i]}");
    }

    [Fact]
    public void Points_that_are_not_an_upright_prism_are_left_to_the_library()
    {
        var tetrahedron = new[] { new JVector(0, 0, 0), new JVector(1, 0, 0), new JVector(0, 1, 0), new JVector(0, 0, 1) };
        // Moving the corners from index 3 on by 0.2 in x makes the prism lean: its bottom and top
        // outlines no longer lie above each other.
        var slanted = ConvexCollider.PrismPoints([new(0, 0), new(1, 0), new(1, 1)], 0f, 1f)
            .Select((p, i) => new JVector(p.X + (i >= 3 ? 0.2f : 0f), p.Y, p.Z)).ToArray();

        Assert.False(PrismMass.TryCompute(tetrahedron, out _, out _, out _));
        Assert.False(PrismMass.TryCompute(slanted, out _, out _, out _));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 0f, 0f)]
    [InlineData(17f, 71f, -40f)]
    public void A_turned_hull_has_the_tight_bounding_box_of_its_corners_inside_the_library_s_looser_one(float pitch, float yaw, float roll)
    {
        var cloud = ConvexCollider.PrismPoints(Hexagon(new Vector2(0.3f, 0.1f), 0.5f), -0.1f, 0.2f).Select(p => new JVector(p.X, p.Y, p.Z)).ToArray();
        // The library call takes yaw first and wants radians, while the test data lists pitch
        // first and in degrees.
        var turn = Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180, pitch * MathF.PI / 180, roll * MathF.PI / 180);
        var orientation = new JQuaternion(turn.X, turn.Y, turn.Z, turn.W);
        var position = new JVector(1.5f, -2f, 0.25f);

        var ours = new HullShape(cloud, JSymmetricMatrix.Identity, 1f);
        ours.CalculateBoundingBox(orientation, position, out var box);
        new PointCloudShape(cloud).CalculateBoundingBox(orientation, position, out var library);

        var corners = cloud.Select(p => Vector3.Transform(new Vector3(p.X, p.Y, p.Z), turn) + new Vector3(1.5f, -2f, 0.25f)).ToArray();
        // Vector3.Min and Max work on each component separately, so folding them over the turned
        // corners gives the tightest axis-aligned box.
        var min = corners.Aggregate(Vector3.Min);
        var max = corners.Aggregate(Vector3.Max);
        Assert.True(Vector3.Distance(min, new Vector3(box.Min.X, box.Min.Y, box.Min.Z)) < 1e-4f
            && Vector3.Distance(max, new Vector3(box.Max.X, box.Max.Y, box.Max.Z)) < 1e-4f, $"box {box.Min}..{box.Max}, corners {min}..{max}");
        // When both boxes coincide, rounding can spoil strict containment, so minima that agree
        // within 1e-4 are accepted as well.
        Assert.True(library.Contains(box) == JBoundingBox.ContainmentType.Contains || (box.Min - library.Min).Length() < 1e-4f,
            $"box {box.Min}..{box.Max} is not inside the library's {library.Min}..{library.Max}");
    }

    /// <summary>
    /// Corners are 60 degrees apart, starting on the +x side: centre (0.3, 0.1) with radius 0.5
    /// begins at (0.8, 0.1).
    /// </summary>
    private static Vector2[] Hexagon(Vector2 centre, float radius) =>
        Enumerable.Range(0, 6).Select(i => centre + radius * new Vector2(MathF.Cos(i * MathF.PI / 3), MathF.Sin(i * MathF.PI / 3))).ToArray();
}
