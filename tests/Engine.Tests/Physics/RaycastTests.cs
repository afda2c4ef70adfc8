/*
 * Checks that rays, cast directly or through a screen point, report the right body, point, normal
 * and distance. Each test builds its own PhysicsScene, so no bodies carry over, and then queries
 * that scene's PhysicsWorld. The expected numbers follow from the scene's geometry: a camera 10
 * units up looking straight down with a 60° view, and boxes 0.2 high centred on y = 0. Changing
 * any of these means working out the screen points again.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Rendering;

namespace Engine.Tests.Physics;

public class RaycastTests
{
    private static readonly Vector2 Screen = new(540, 960);

    // camera 10 above the table, 60° vertical view, 540 x 960: at the pieces' top (y = 0.1, 9.9 away)
    // one unit spans 960 / (2 tan 30° · 9.9) ≈ 84 pixels; world +x is screen right, +z screen up
    [Theory]
    [InlineData(270f, 480f, "centre", 0f, 0.1f, 0f)]
    [InlineData(438f, 480f, "right", 2f, 0.1f, 0f)]
    [InlineData(102f, 480f, "left", -2f, 0.1f, 0f)]
    [InlineData(270f, 732f, "far", 0f, 0.1f, 3f)]
    [InlineData(270f, 250f, "table", 0f, 0f, -2.766f)]
    public void A_ray_through_a_screen_point_hits_the_body_under_it_and_reports_the_point(float sx, float sy, string expected, float px, float py, float pz)
    {
        var s = new PhysicsScene();
        s.Table();
        var size = new Vector3(1f, 0.2f, 1f);
        s.Box("centre", Vector3.Zero, size);
        s.Box("right", new Vector3(2, 0, 0), size);
        s.Box("left", new Vector3(-2, 0, 0), size);
        s.Box("far", new Vector3(0, 0, 3), size);
        var camera = s.CameraLookingDown();
        s.Host.Frame();

        // 438 is 168 pixels right of the centre, so 168 / 84 = 2 units at the pieces' top. The
        // table lies 10 away, where a unit spans about 83.1 pixels, so 230 pixels below the centre
        // is -230 / 83.1 ≈ -2.77 in z.
        Assert.True(s.Physics.RaycastFromCamera(camera, new Vector2(sx, sy), Screen, out var hit));

        Assert.Equal(expected, hit.Object.Name);
        Assert.Equal(px, hit.Point.X, 0.02);
        Assert.Equal(py, hit.Point.Y, 0.001);
        Assert.Equal(pz, hit.Point.Z, 0.02);
        Assert.Equal(1f, hit.Normal.Y, 0.001);
        Assert.Equal(Vector3.Distance(camera.Placement.Position, hit.Point), hit.Distance, 0.001);
        Assert.Same(hit.Object.Get<BoxCollider>(), hit.Collider);
        // The table has a collider but no PhysicsBody, so its hit must carry no body.
        Assert.Equal(expected == "table", hit.Body is null);
    }

    [Fact]
    public void Rays_that_miss_everything_return_false()
    {
        var s = new PhysicsScene();
        s.Box("piece", Vector3.Zero, new Vector3(1, 0.2f, 1));
        var camera = s.CameraLookingDown();
        s.Host.Frame();

        // beside the only piece, no table under it
        Assert.False(s.Physics.RaycastFromCamera(camera, new Vector2(450, 480), Screen, out var hit));
        Assert.Null(hit.Object);
        // straight away from it
        Assert.False(s.Physics.Raycast(new Ray(new Vector3(0, 5, 0), Vector3.UnitY), out _));
        // a distance limit short of it
        Assert.False(s.Physics.Raycast(new Ray(new Vector3(0, 5, 0), -Vector3.UnitY), out _, maxDistance: 4f));
        // The piece's top is at y = 0.1, which is 4.9 from the start: beyond a limit of 4 but
        // within 5.
        Assert.True(s.Physics.Raycast(new Ray(new Vector3(0, 5, 0), -Vector3.UnitY), out _, maxDistance: 5f));
        // a degenerate direction
        Assert.False(s.Physics.Raycast(new Ray(new Vector3(0, 5, 0), Vector3.Zero), out _));
    }

    [Fact]
    public void An_unnormalised_direction_still_reports_the_distance_in_world_units()
    {
        var s = new PhysicsScene();
        s.Table();
        // The direction is 7 long, so a distance counted in lengths of it would come out as 4 / 7
        // instead of 4.
        Assert.True(s.Physics.Raycast(new Ray(new Vector3(1, 4, 0), new Vector3(0, -7, 0)), out var hit));
        Assert.Equal(4f, hit.Distance, 0.001);
        Assert.Equal(0f, Vector3.Distance(new Vector3(1, 0, 0), hit.Point), 0.001);
    }

    [Fact]
    public void The_main_camera_ray_goes_through_a_point_of_the_worlds_screen()
    {
        var s = new PhysicsScene();
        s.Box("right", new Vector3(2, 0, 0), new Vector3(1f, 0.2f, 1f));

        // No camera exists yet. Asking twice shows that the failure is written to the console
        // once, not on each call.
        Assert.False(s.Physics.RaycastFromMainCamera(new Vector2(438, 480), out _));
        Assert.False(s.Physics.RaycastFromMainCamera(new Vector2(438, 480), out _));
        Assert.Single(s.World.Console.Lines, l => l.Text.Contains("main camera", StringComparison.Ordinal));
        s.CameraLookingDown();

        Assert.True(s.Physics.RaycastFromMainCamera(new Vector2(438, 480), out var hit));
        Assert.Equal("right", hit.Object.Name);
        // the same place on a screen twice the size
        s.World.Screen.Resize(1080, 1920);
        Assert.True(s.Physics.RaycastFromMainCamera(new Vector2(876, 960), out hit));
        Assert.Equal("right", hit.Object.Name);
        // On the larger screen the old point is left of and below the centre, at about x = -0.6
        // and z = -2.9, where nothing lies.
        Assert.False(s.Physics.RaycastFromMainCamera(new Vector2(438, 480), out _));
    }
}
