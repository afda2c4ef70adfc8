/*
 * Tests rigid bodies, colliders, rays and contacts by building small scenes with the PhysicsScene
 * helper and reading the objects' placements afterwards. The table's top is at y = 0, so a box at
 * rest on it has its centre at half its height. Kinematic bodies follow their placement; once made
 * dynamic, the simulation moves them and writes the placement. The host runs 60 frames a second
 * with two physics steps in each. ContactLog, added to an object, records the contacts it hears
 * and can react to them through OnTouch.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Engine.Tests.Physics;

public class BodyTests
{
    /// <summary>
    /// Flat pieces 0.15 tall: lying on the table their centre is at y = 0.075.
    /// </summary>
    private static readonly Vector3 PieceSize = new(0.6f, 0.15f, 0.6f);

    [Fact]
    public void A_kinematic_body_stays_put_and_follows_its_placement()
    {
        var s = new PhysicsScene();
        s.Table();
        var level = s.World.CreateObject("level");
        level.Placement.Position = new Vector3(3, 1, 0);
        // The position is relative to the level, so the piece is at y = 1 + 0.5 = 1.5 in the
        // world. Its top, which the ray meets, is at 1.5 + 0.075 = 1.575.
        var piece = s.Box("piece", new Vector3(0, 0.5f, 0), PieceSize, parent: level);

        s.Host.Seconds(2);

        Assert.Equal(new Vector3(3, 1.5f, 0), piece.Placement.Position);
        Assert.True(s.Physics.Raycast(new Ray(new Vector3(3, 5, 0), -Vector3.UnitY), out var hit));
        Assert.Same(piece, hit.Object);
        Assert.Equal(1.575f, hit.Point.Y, 0.001);

        // moving the parent carries the kinematic piece, in the simulation too
        level.Placement.Position = new Vector3(-3, 1, 0);
        // One frame lets the simulation take over the parent's new position before rays are cast.
        s.Host.Frame();
        Assert.True(s.Physics.Raycast(new Ray(new Vector3(-3, 5, 0), -Vector3.UnitY), out hit));
        Assert.Same(piece, hit.Object);
        // The old place must be empty: a body left behind there would be hit before the table.
        Assert.True(s.Physics.Raycast(new Ray(new Vector3(3, 5, 0), -Vector3.UnitY), out hit));
        Assert.Equal("table", hit.Object.Name);
    }

    [Fact]
    public void A_kinematic_piece_made_dynamic_with_an_impulse_falls_onto_the_table_rests_on_it_and_both_hear_the_contact()
    {
        var s = new PhysicsScene();
        var table = s.Table();
        var tableLog = table.Add(new ContactLog());
        var piece = s.Box("piece", new Vector3(0, 1, 0), PieceSize);
        var pieceLog = piece.Add(new ContactLog());
        var body = piece.Get<PhysicsBody>()!;
        s.Host.Frames(30);
        Assert.Equal(1f, piece.Placement.Position.Y);

        // what the needle does: the field, then a push
        body.isKinematic = false;
        body.ApplyImpulse(new Vector3(2, 2.3f, 0));
        // The velocity can be read before any step has run. It equals the impulse, as it does for
        // a mass of 1.
        Assert.Equal(new Vector3(2, 2.3f, 0), body.Velocity);
        s.Host.Frame();
        Assert.True(piece.Placement.Position.Y > 1f);
        Assert.True(piece.Placement.Position.X > 0f);

        s.Host.Seconds(4);

        var rest = piece.Placement.Position;
        Assert.Equal(PieceSize.Y / 2, rest.Y, 0.012);
        Assert.True(rest.X > 0.5f, $"pushed along +x, ended at {rest}");
        Assert.True(body.Velocity.Length() < 0.01f);
        // flat on its face
        Assert.True(Vector3.Dot(piece.Placement.Up, Vector3.UnitY) > 0.999f);

        // Four seconds of lying on the table are still one contact: it is reported when touching
        // begins, not at each step. Both sides get the same point, at the table's surface.
        var seen = Assert.Single(pieceLog.Seen);
        Assert.Same(table, seen.Other);
        var heard = Assert.Single(tableLog.Seen);
        Assert.Same(piece, heard.Other);
        Assert.Equal(seen.Point, heard.Point);
        Assert.Equal(0f, seen.Point.Y, 0.02);
    }

    [Fact]
    public void A_contact_hook_may_make_the_other_body_fall()
    {
        // a destroyer flying into a held building part knocks it loose
        var s = new PhysicsScene();
        s.Table();
        // The part's near face is at x = -0.2 and the destroyer's front starts at -1.25. At 4
        // units a second the gap of 1.05 takes about 0.26 s, or 16 frames, so after the 10 frames
        // below nothing has touched yet.
        var part = s.Box("part", new Vector3(0, 1.5f, 0), new Vector3(0.4f, 0.4f, 0.4f));
        var destroyer = s.Box("destroyer", new Vector3(-1.5f, 1.5f, 0), new Vector3(0.5f, 0.5f, 0.5f), kinematic: false);
        var destroyerBody = destroyer.Get<PhysicsBody>()!;
        destroyerBody.useGravity = false;
        var log = destroyer.Add(new ContactLog());
        log.OnTouch = c =>
        {
            // Changes another body from inside the contact callback, which the simulation has to
            // tolerate.
            if (c.Other.Name == "part") c.Other.Get<PhysicsBody>()!.isKinematic = false;
        };
        destroyerBody.Velocity = new Vector3(4, 0, 0);
        s.Host.Frames(10);
        Assert.Equal(1.5f, part.Placement.Position.Y);

        s.Host.Seconds(3);

        var touch = Assert.Single(log.Seen, c => c.Other == part);
        // Around -0.2, the face of the part that was hit.
        Assert.InRange(touch.Point.X, -0.25f, -0.15f);
        Assert.False(part.Get<PhysicsBody>()!.isKinematic);
        // loose now: it dropped onto the table
        Assert.Equal(0.2f, part.Placement.Position.Y, 0.012);
    }

    /// <summary>
    /// Names for the branches of the switch in the test below; "disable collider" is reached
    /// through its default case.
    /// </summary>
    public static TheoryData<string> WaysToLeave => new() { "deactivate", "destroy", "disable collider" };

    [Theory]
    [MemberData(nameof(WaysToLeave))]
    public void A_body_that_leaves_the_simulation_is_neither_hit_by_rays_nor_collided_with(string how)
    {
        var s = new PhysicsScene();
        var table = s.Table();
        var shelf = s.Box("shelf", new Vector3(0, 1, 0), new Vector3(3, 0.2f, 3));
        var shelfLog = shelf.Add(new ContactLog());
        var down = new Ray(new Vector3(0, 5, 0), -Vector3.UnitY);
        Assert.True(s.Physics.Raycast(down, out var hit));
        Assert.Same(shelf, hit.Object);

        switch (how)
        {
            case "deactivate": shelf.Active = false; break;
            case "destroy": shelf.Destroy(); break;
            default: shelf.Get<BoxCollider>()!.Enabled = false; break;
        }
        s.Host.Frame();
        Assert.True(s.Physics.Raycast(down, out hit));
        Assert.Same(table, hit.Object);

        var cube = s.Box("cube", new Vector3(0, 3, 0), new Vector3(0.5f, 0.5f, 0.5f), kinematic: false);
        s.Host.Seconds(3);
        // Half the cube's height, so it fell through the place of the shelf, at y = 1, down to the
        // table.
        Assert.Equal(0.25f, cube.Placement.Position.Y, 0.012);
        Assert.Empty(shelfLog.Seen);

        if (how == "deactivate")
        {
            shelf.Active = true;
            // No frame is run after reactivation: the body must be back for rays at once.
            Assert.True(s.Physics.Raycast(down, out hit));
            Assert.Same(shelf, hit.Object);
        }
    }

    [Fact]
    public void A_falling_body_whose_last_collider_stops_leaves_the_rays_at_once_and_keeps_falling_as_it_was()
    {
        var s = new PhysicsScene();
        var piece = s.Box("piece", new Vector3(0, 5, 0), PieceSize, kinematic: false);
        var body = piece.Get<PhysicsBody>()!;
        var down = new Ray(new Vector3(0, 20, 0), -Vector3.UnitY);
        s.Host.Frames(10);
        Assert.True(s.Physics.Raycast(down, out var hit));
        Assert.Same(piece, hit.Object);
        var falling = body.Velocity.Y;
        var height = piece.Placement.Position.Y;
        // Ten frames are a sixth of a second, enough for gravity to pass 1 unit a second. That
        // makes a velocity reset below easy to tell from a kept one.
        Assert.True(falling < -1f, $"falling at {falling}");

        piece.Get<BoxCollider>()!.Enabled = false;
        // No frame has run since the collider stopped, so the removal may not wait for the next
        // step.
        Assert.False(s.Physics.Raycast(down, out _));
        s.Host.Frame();

        // a body without shapes is still simulated, and from where and as fast as it was
        Assert.True(body.Velocity.Y < falling, $"falling at {body.Velocity.Y} after the collider stopped, {falling} before");
        // falling is negative. The upper bound is one frame of travel at the old speed, the lower
        // one leaves 0.05 for gravity and rounding. A body restarted from rest would hardly move
        // and end above the range.
        Assert.InRange(piece.Placement.Position.Y, height + falling / 60f - 0.05f, height + falling / 60f);
        Assert.False(s.Physics.Raycast(down, out _));
    }

    /// <summary>
    /// At 80 units a second and 120 steps a second the ball moves 0.67 a step: from y = 1 to 0.33,
    /// then to -0.33. Neither place touches the floor, 0.02 thick around y = 0, so only a check
    /// along the path can find it.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_fast_body_passes_through_a_thin_floor_unless_its_collision_is_continuous(bool continuous, bool fallsThrough)
    {
        var s = new PhysicsScene();
        var floor = s.World.CreateObject("thin floor");
        floor.Add(new BoxCollider { size = new Vector3(4, 0.02f, 4) });
        var ball = new SceneObject("ball");
        ball.Placement.Position = new Vector3(0, 1, 0);
        ball.Add(new SphereCollider { radius = 0.05f });
        ball.Add(new PhysicsBody { continuousCollision = continuous, useGravity = false });
        s.World.Place(ball);
        ball.Get<PhysicsBody>()!.Velocity = new Vector3(0, -80, 0);

        s.Host.Frames(30);

        Assert.Equal(fallsThrough, ball.Placement.Position.Y < 0f);
    }

    [Fact]
    public void Time_scale_zero_holds_the_simulation_still()
    {
        var s = new PhysicsScene();
        s.Table();
        var cube = s.Box("cube", new Vector3(0, 2, 0), new Vector3(0.5f, 0.5f, 0.5f), kinematic: false);
        s.Host.Frames(10);
        var before = cube.Placement.Position;
        var steps = s.Physics.StepCount;

        s.World.Clock.Scale = 0;
        s.Host.Frames(30);
        Assert.Equal(before, cube.Placement.Position);
        Assert.Equal(steps, s.Physics.StepCount);

        s.World.Clock.Scale = 1;
        s.Host.Frames(10);
        Assert.True(cube.Placement.Position.Y < before.Y);
        // Ten frames at two steps each. The 30 frozen frames are not caught up later, or the count
        // would be higher.
        Assert.Equal(steps + 20, s.Physics.StepCount);
    }

    [Fact]
    public void The_same_scene_built_twice_ends_in_the_same_places()
    {
        // Builds, runs and measures a whole scene from nothing, so the two calls share no objects.
        static List<(Vector3, Quaternion)> Run()
        {
            var s = new PhysicsScene();
            s.Table();
            var bodies = new List<SceneObject>();
            for (var i = 0; i < 30; i++)
            {
                // Six columns and, by integer division, five rows, 0.7 apart and centred on the
                // origin. Piece 7 is in column 1 of row 1: x = -1.05, z = -0.7, and y = 0.5 + 1 *
                // 0.4 = 0.9.
                var x = (i % 6 - 2.5f) * 0.7f;
                var z = (i / 6 - 2f) * 0.7f;
                var piece = s.Box($"p{i}", new Vector3(x, 0.5f + i % 3 * 0.4f, z), PieceSize);
                piece.Placement.LocalEulerAngles = new Vector3(0, i * 17f, 0);
                bodies.Add(piece);
            }
            s.Host.Frames(5);
            // Frees every second piece and pushes them in turn along +x and -x, so some may meet
            // each other and the kinematic ones.
            for (var i = 0; i < bodies.Count; i += 2)
            {
                var body = bodies[i].Get<PhysicsBody>()!;
                body.SetKinematicNow(false);
                body.ApplyImpulse(new Vector3(i % 4 == 0 ? 2 : -2, 2.3f, 0));
            }
            s.Host.Frames(180);
            return bodies.Select(b => (b.Placement.Position, b.Placement.Rotation)).ToList();
        }

        var first = Run();
        var second = Run();
        // Compared exactly, with no tolerance, because small differences grow with each step.
        Assert.Equal(first, second);
        // The lowest start is y = 0.5, so this shows that pieces really fell and the match is not
        // between two scenes at rest.
        Assert.Contains(first, p => p.Item1.Y < 0.4f);
    }

    [Fact]
    public void A_convex_wedge_away_from_its_origin_falls_and_rests_flat()
    {
        // a slice of a disc, its corners given in disc coordinates: the object's origin is the disc centre
        var s = new PhysicsScene();
        s.Table();
        // A wedge from x = 1 to 2 that widens outwards, so its mass lies well away from the
        // object's origin at x = 0. It reaches from the origin's height up to 0.15 above it.
        var outline = new[] { new Vector2(1f, -0.2f), new Vector2(2f, -0.4f), new Vector2(2f, 0.4f), new Vector2(1f, 0.2f) };
        var wedge = new SceneObject("wedge");
        wedge.Placement.Position = new Vector3(0, 1, 0);
        var collider = wedge.Add(new ConvexCollider { points = ConvexCollider.PrismPoints(outline, 0f, 0.15f) });
        wedge.Add(new PhysicsBody { isKinematic = true });
        s.World.Place(wedge);

        Assert.True(s.Physics.Raycast(new Ray(new Vector3(1.5f, 5, 0), -Vector3.UnitY), out var hit));
        Assert.Same(wedge, hit.Object);
        Assert.Same(collider, hit.Collider);
        Assert.Equal(1.15f, hit.Point.Y, 0.002);
        // Below the origin there is no part of the wedge: the ray may hit the table but not the
        // shape.
        Assert.False(s.Physics.Raycast(new Ray(new Vector3(0, 5, 0), -Vector3.UnitY), out hit) && hit.Object == wedge);

        wedge.Get<PhysicsBody>()!.SetKinematicNow(false);
        s.Host.Seconds(3);

        // it dropped straight down and did not swing about the disc centre
        Assert.Equal(0f, wedge.Placement.Position.Y, 0.012);
        Assert.Equal(0f, wedge.Placement.Position.X, 0.02);
        Assert.True(Vector3.Dot(wedge.Placement.Up, Vector3.UnitY) > 0.999f);
        Assert.True(s.Physics.Raycast(new Ray(new Vector3(1.5f, 5, 0), -Vector3.UnitY), out hit));
        Assert.Same(wedge, hit.Object);
    }

    [Fact]
    public void Template_copies_under_a_parent_get_their_own_bodies_where_they_are_placed()
    {
        var s = new PhysicsScene();
        s.Table();
        var template = new SceneObject("piece");
        template.Add(new BoxCollider { size = PieceSize });
        template.Add(new PhysicsBody { isKinematic = true });
        var level = s.World.CreateObject("level");
        level.Placement.Position = new Vector3(0, 1, 0);
        level.Placement.LocalEulerAngles = new Vector3(0, 90, 0);

        // Positions given to CopyTemplate are world positions even under a parent. The level is
        // raised by 1 and turned by 90 degrees, yet the rays find the copies at x = 2 and x = -2,
        // and their height is 1, not 2.
        var a = s.World.CopyTemplate(template, level, new Vector3(2, 1, 0));
        // Copies a copy that is already live in the world, which must give b a body of its own.
        // Freeing b below therefore leaves a kinematic and in place.
        var b = s.World.CopyTemplate(a, level, new Vector3(-2, 1, 0));

        Assert.True(s.Physics.Raycast(new Ray(new Vector3(2, 5, 0), -Vector3.UnitY), out var hit));
        Assert.Same(a, hit.Object);
        Assert.True(s.Physics.Raycast(new Ray(new Vector3(-2, 5, 0), -Vector3.UnitY), out hit));
        Assert.Same(b, hit.Object);

        b.Get<PhysicsBody>()!.SetKinematicNow(false);
        s.Host.Seconds(2);
        Assert.Equal(1f, a.Placement.Position.Y, 0.0001);
        Assert.Equal(PieceSize.Y / 2, b.Placement.Position.Y, 0.012);
        Assert.True(a.Get<PhysicsBody>()!.isKinematic);
    }

    [Fact]
    public void The_body_takes_its_scale_and_centre_from_the_object()
    {
        var s = new PhysicsScene();
        var obj = new SceneObject("scaled");
        obj.Placement.Position = new Vector3(0, 1, 0);
        obj.Placement.LocalScale = new Vector3(2, 0.5f, 2);
        // The object's scale applies to size and centre: the middle is at 1 + 1 * 0.5 = 1.5 and
        // the height is 0.5. Sideways it reaches 1 from the centre, so a ray at x = 0.9 hits and
        // one at 1.1 misses.
        obj.Add(new BoxCollider { size = new Vector3(1, 1, 1), centre = new Vector3(0, 1, 0) });
        s.World.Place(obj);

        // half a unit tall, lifted by half a unit: from 1.25 to 1.75
        Assert.True(s.Physics.Raycast(new Ray(new Vector3(0.9f, 5, 0), -Vector3.UnitY), out var hit));
        Assert.Equal(1.75f, hit.Point.Y, 0.001);
        Assert.True(s.Physics.Raycast(new Ray(new Vector3(0.9f, -5, 0), Vector3.UnitY), out hit));
        Assert.Equal(1.25f, hit.Point.Y, 0.001);
        Assert.False(s.Physics.Raycast(new Ray(new Vector3(1.1f, 5, 0), -Vector3.UnitY), out _));
    }

    [Fact]
    public void Bad_shapes_and_masses_are_reported_not_thrown()
    {
        var s = new PhysicsScene();
        var flat = new SceneObject("flat");
        // Four distinct points, but all in one plane, so they enclose no volume. The two-point
        // shape further down fails earlier, on the number of points.
        flat.Add(new ConvexCollider { points = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, new Vector3(1, 0, 1) } });
        s.World.Place(flat);
        var few = new SceneObject("few");
        few.Add(new ConvexCollider { points = new[] { Vector3.Zero, Vector3.UnitX } });
        s.World.Place(few);
        var weightless = s.Box("weightless", new Vector3(5, 2, 0), Vector3.One, kinematic: false);
        // Set after the body has entered the world, so the mass is also checked on later changes.
        weightless.Get<PhysicsBody>()!.mass = 0;

        s.Host.Frames(3);

        Assert.Contains(s.World.Console.Lines, l => l.Text.Contains("'flat'", StringComparison.Ordinal) && l.Text.Contains("volume", StringComparison.Ordinal));
        Assert.Contains(s.World.Console.Lines, l => l.Text.Contains("'few'", StringComparison.Ordinal) && l.Text.Contains("4 distinct points", StringComparison.Ordinal));
        // Three frames ran with the bad mass, but one report is allowed.
        Assert.Single(s.World.Console.Lines, l => l.Text.Contains("'weightless'", StringComparison.Ordinal));
        // This ray goes through the middle of the flat square, so a refused shape must leave
        // nothing to hit.
        Assert.False(s.Physics.Raycast(new Ray(new Vector3(0.5f, 5, 0.5f), -Vector3.UnitY), out _));
        // The body with the refused mass is still simulated and falls.
        Assert.True(weightless.Placement.Position.Y < 2f);
    }
}
