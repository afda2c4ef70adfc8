/*
 * Draws small scenes through a shared window and checks the pixels that come back, the counters in
 * scene.Stats, or both. A test opens a scene, adds cameras and meshes, renders one or more frames
 * and samples the returned Picture, either at its centre or where the camera's ProjectToScreen
 * puts a world point. Order matters: a change to a piece has to come between two Render calls to
 * be compared, and Stats has to be read before a further Render replaces what it reports. Helpers
 * at the end build a grid of pieces, project a piece to a pixel and write texture bytes, while two
 * small components record or draw when the renderer calls them.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>
/// xUnit runs the tests of one collection one after another, so tests that share this window do not
/// draw into it at the same time.
/// </summary>
[Collection("window")]
public class RendererTests
{
    private readonly RenderWindow window;

    /// <summary>
    /// xUnit makes a new instance of this class for every test case and passes in the collection's
    /// window, so scenes are per test but the window is not.
    /// </summary>
    public RendererTests(RenderWindow window) => this.window = window;

    /// <summary>
    /// Drawn unlit, 0.9 comes out near 230 and 0.1 near 26 on the 0 to 255 scale, which is what
    /// limits such as R &gt; 200 and B &lt; 60 rest on. Changing these colours means checking those
    /// limits.
    /// </summary>
    private static readonly Colour Red = new(0.9f, 0.1f, 0.1f);
    private static readonly Colour Blue = new(0.1f, 0.2f, 0.9f);

    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_lit_box_shows_its_colour_with_the_lit_side_brighter_than_the_shaded_side(bool merged)
    {
        using var scene = window.NewScene();
        // From +x, +y and -z the camera sees exactly the three faces probed below: the top, the +x
        // side and the -z front.
        var camera = scene.AddCamera(new Vector3(2.2f, 2.4f, -3.2f), Vector3.Zero);
        camera.Background = new Colour(0.2f, 0.6f, 0.2f);
        var sun = scene.World.CreateObject("sun");
        // light from above, from the -x side: the top is lit, the +x side faces away
        sun.Placement.Rotation = Rotations.LookRotation(new Vector3(0.8f, -1f, 0.15f), Vector3.UnitY);
        sun.Add<Light>();
        scene.AddMesh(Mesh.Box(1, 1, 1), new Colour(0.8f, 0.8f, 0.8f), Vector3.Zero).Batched = merged;

        var picture = scene.Render(2);
        // Both cases must pass the same picture checks; this count proves that they really took
        // different drawing paths.
        Assert.Equal(merged ? 1 : 0, scene.Stats.MergedPieces);
        var size = RenderScene.ScreenSize;
        // The unit box reaches 0.5 from its centre, so these three points are the middles of its
        // visible faces, well away from any edge.
        var top = camera.ProjectToScreen(new Vector3(0, 0.5f, 0), size);
        var side = camera.ProjectToScreen(new Vector3(0.5f, 0, 0), size);
        var front = camera.ProjectToScreen(new Vector3(0, 0, -0.5f), size);
        var background = picture.At(5, 5);
        // The background's 0.6 green is about 153 and its 0.2 red about 51. A grey face has nearly
        // equal channels, so it cannot be both above 120 in green and below 80 in red, and the
        // same test serves below to spot a missing box.
        Assert.True(background.G > 120 && background.R < 80, $"corner should be the background, was {background}");
        foreach (var p in new[] { top, side, front })
        {
            var c = picture.At(p.X, p.Y);
            Assert.False(c.G > 120 && c.R < 80, $"the box at {p} shows the background {c}");
            // grey material: lit colour stays grey
            Assert.InRange(Math.Abs(c.R - c.B), 0, 40);
        }
        var topLight = Picture.Brightness(picture.At(top.X, top.Y));
        var sideLight = Picture.Brightness(picture.At(side.X, side.Y));
        // The margin of 30 keeps rounding from passing as shading. The +x side faces away from the
        // sun, so whatever brightness it has must come from ambient light.
        Assert.True(topLight > sideLight + 30, $"lit top {topLight} should be clearly brighter than the shaded side {sideLight}");
        Assert.True(sideLight > 20, $"the shaded side still gets ambient light, was {sideLight}");
    }

    [WindowFact]
    public void Switching_the_active_camera_switches_the_view()
    {
        using var scene = window.NewScene();
        // Each camera looks straight at its own box, and the boxes stand 20 units apart, so the
        // centre pixel alone tells which camera drew the frame.
        var left = scene.AddCamera(new Vector3(-10, 0, -5), new Vector3(-10, 0, 0), "left");
        var right = scene.AddCamera(new Vector3(10, 0, -5), new Vector3(10, 0, 0), "right");
        // Just one camera is active in either frame; leaving both on would make the result depend
        // on how the renderer picks between them.
        right.Owner.Active = false;
        scene.AddMesh(Mesh.Box(2, 2, 2), Red, new Vector3(-10, 0, 0), lit: false);
        scene.AddMesh(Mesh.Box(2, 2, 2), Blue, new Vector3(10, 0, 0), lit: false);

        var first = scene.Render().At(270, 480);
        left.Owner.Active = false;
        right.Owner.Active = true;
        var second = scene.Render().At(270, 480);

        Assert.True(first.R > 200 && first.B < 60, $"the left camera should see the red box, saw {first}");
        Assert.True(second.B > 200 && second.R < 60, $"the right camera should see the blue box, saw {second}");
    }

    /// <summary>
    /// Each row is a label for failure messages, the orthographic flag and the world x, y and z of
    /// the point. The rows stay off the view axis, where an error in scale or a flipped axis would
    /// not show.
    /// </summary>
    public static TheoryData<string, bool, float, float, float> Points => new()
    {
        { "perspective, off centre", false, 1.3f, 0.7f, 2f },
        { "perspective, near a corner", false, -2.1f, -3.6f, 4f },
        { "perspective, far", false, 4f, 6f, 18f },
        { "orthographic, off centre", true, 1.5f, -2f, 3f },
        { "orthographic, corner", true, -2.2f, 4f, 1f },
    };

    [WindowTheory]
    [MemberData(nameof(Points))]
    public void A_point_is_drawn_where_the_camera_maths_says_and_the_ray_through_that_pixel_hits_it(string name, bool orthographic, float x, float y, float z)
    {
        using var scene = window.NewScene();
        // a tilted, rolled camera so no axis lines up by luck
        var camObj = scene.World.CreateObject("camera");
        camObj.Placement.Position = new Vector3(0.4f, 0.3f, -6f);
        camObj.Placement.LocalEulerAngles = new Vector3(6f, -4f, 9f);
        var camera = camObj.Add<Camera>();
        camera.Background = Colour.Black;
        camera.Orthographic = orthographic;
        camera.OrthographicSize = 6f;
        camera.FieldOfView = 55f;
        var point = new Vector3(x, y, z);
        // a flat square facing the camera: its outline is symmetric around the point
        var marker = scene.AddMesh(Mesh.Box(0.12f, 0.12f, 0.0005f), new Colour(1f, 0f, 1f), point, lit: false);
        // Taking the camera's rotation keeps the square parallel to the view plane; a tilted one
        // would look lopsided in perspective and pull its centroid away from the point.
        marker.Placement.Rotation = camObj.Placement.Rotation;

        var picture = scene.Render();
        // The average of the matching pixels gives a position finer than one pixel, which the
        // limit of 1 pixel below needs. The count guards against an average over no pixels, or too
        // few to mean anything.
        var (centre, count) = picture.Centroid(c => c.R > 200 && c.B > 200 && c.G < 60);
        var expected = camera.ProjectToScreen(point, RenderScene.ScreenSize);

        Assert.True(count > 4, $"{name}: the marker was not drawn (expected near {expected})");
        Assert.True(Vector2.Distance(centre, new Vector2(expected.X, expected.Y)) < 1f,
            $"{name}: drawn at {centre}, the camera maths says {expected}");
        // The ray starts from the pixel measured in the picture, not from the projected one, so
        // the reverse mapping is tested against what was drawn.
        var ray = camera.RayThroughScreenPoint(centre, RenderScene.ScreenSize);
        // The dot product is the distance along the ray to its closest approach to the point,
        // given a direction of unit length. The allowed miss of 0.03 is a quarter of the marker's
        // width.
        var along = Vector3.Dot(point - ray.Origin, ray.Direction);
        Assert.True(Vector3.Distance(ray.At(along), point) < 0.03f, $"{name}: the ray through the drawn pixel misses the point");
    }

    [WindowFact]
    public void A_colour_change_of_one_merged_piece_rewrites_only_colours_and_shows_on_that_piece_only()
    {
        using var scene = window.NewScene();
        var camera = scene.AddCamera(new Vector3(0, 10, -3f), Vector3.Zero);
        var pieces = Grid(scene, 10, Mesh.HexPrism(0.3f, 0.2f), new Colour(0.9f, 0.7f, 0.3f));
        scene.Render(2);
        // In a grid of side 10, index 37 is column 7 of row 3, at x = 1.4 and z = -1.4. Index 38
        // is the next column, 0.7 further along x, so a colour written over the wrong vertices is
        // likely to show there.
        var target = pieces[37];
        var neighbour = pieces[38];
        var before = scene.Render();

        target.Material.Colour = new Colour(0.1f, 0.3f, 1f);
        var after = scene.Render();

        // These counters belong to the frame that carried the colour change, so no other Render
        // may come before them. No rebuild and one upload show that the geometry was left alone.
        Assert.Equal(0, scene.Stats.Rebuilds);
        Assert.Equal(1, scene.Stats.ColourUploads);
        Assert.Equal(100, scene.Stats.MergedPieces);
        var at = Screen(camera, target);
        var next = Screen(camera, neighbour);
        // The pieces are shaded, so blue is compared with red rather than with a fixed level. The
        // neighbour has to match exactly, as nothing about it changed.
        Assert.True(after.At(at).B > after.At(at).R + 80, $"the recoloured piece should be blue, was {after.At(at)}");
        Assert.Equal(before.At(next), after.At(next));
    }

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Hiding_and_deactivating_pieces_removes_them_and_a_neighbour_side_comes_back_into_view(bool separateBuffers)
    {
        using var scene = window.NewScene();
        // looking along +z at a row of two touching boxes: the front one hides the other
        scene.AddCamera(new Vector3(0, 0, -6), Vector3.Zero);
        if (separateBuffers)
        {
            // boxes behind the camera fill the first buffer so that the front box is its last piece and the back box starts the next
            var filler = Mesh.Box(0.1f, 0.1f, 0.1f);
            // The count is 65,511 / 24 = 2,729 fillers, or 65,496 vertices. The front box brings
            // that to 65,520, which still fits below 65,535; the back box would make 65,544 and so
            // has to go into another buffer.
            for (var i = 0; i < (65_535 - 24) / 24; i++) scene.AddMesh(filler, Colour.White, new Vector3(i % 50 * 0.2f, i / 50 * 0.2f, -30));
        }
        // The front box ends at z = 0.5, exactly where the back box begins. Moving either one
        // would part the faces and lose the hidden-face case this test is about.
        var front = scene.AddMesh(Mesh.Box(1, 1, 1), Red, new Vector3(0, 0, 0), "front");
        var back = scene.AddMesh(Mesh.Box(1, 1, 1), Blue, new Vector3(0, 0, 1), "back");
        var both = scene.Render(2).At(270, 480);

        front.Owner.Active = false;
        var frontGone = scene.Render().At(270, 480);
        front.Owner.Active = true;
        var frontBack = scene.Render().At(270, 480);
        // Visible is set on the piece and Active on its owner, so both ways of taking a piece out
        // of the picture are covered.
        back.Visible = false;
        front.Visible = false;
        var none = scene.Render().At(270, 480);

        Assert.True(both.R > both.B + 60, $"the front box should cover the back one, saw {both}");
        // the back box's face that touched the front box was left out while hidden; it must be drawn again
        Assert.True(frontGone.B > frontGone.R + 60, $"with the front box gone the back box should show, saw {frontGone}");
        Assert.True(frontBack.R > frontBack.B + 60, $"the front box should cover the back one again, saw {frontBack}");
        Assert.True(none.R + none.G + none.B < 30, $"hidden boxes should leave the background, saw {none}");
    }

    [WindowFact]
    public void A_piece_that_keeps_moving_is_drawn_where_it_is_and_merges_again_once_it_rests()
    {
        using var scene = window.NewScene();
        var camera = scene.AddCamera(new Vector3(0, 0, -10), Vector3.Zero);
        var piece = scene.AddMesh(Mesh.Box(1, 1, 1), Red, new Vector3(-2, 0, 0), lit: false);
        scene.Render(2);
        Picture? picture = null;
        for (var i = 0; i < 5; i++)
        {
            // A step in every frame keeps the piece from counting as still. Five steps take x from
            // -2 to 3, far enough that the one-unit box no longer covers its starting point.
            piece.Placement.Position += new Vector3(1f, 0, 0);
            picture = scene.Render();
        }
        Assert.Equal(1, scene.Stats.MovingPieces);
        var now = camera.ProjectToScreen(piece.Placement.Position, RenderScene.ScreenSize);
        var old = camera.ProjectToScreen(new Vector3(-2, 0, 0), RenderScene.ScreenSize);
        Assert.True(picture!.At(now.X, now.Y).R > 200, "the moving piece should be drawn where it is now");
        Assert.True(picture.At(old.X, old.Y).R < 30, "nothing should be left where it started");

        // The count comes from the renderer's own constant, so the test follows if the waiting
        // time changes; the extra frame leaves room for the merge itself.
        scene.Render(Renderer3D.StillFramesToMerge + 1);
        Assert.Equal(0, scene.Stats.MovingPieces);
        Assert.Equal(1, scene.Stats.MergedPieces);
        Assert.True(scene.Render().At(now.X, now.Y).R > 200, "the resting piece should still be drawn from the merged buffer");
    }

    [WindowTheory]
    [InlineData("destroyed")]
    [InlineData("deactivated")]
    [InlineData("hidden")]
    public void A_moving_piece_that_goes_away_leaves_nothing_drawn_in_the_next_frames(string how)
    {
        using var scene = window.NewScene();
        var camera = scene.AddCamera(new Vector3(0, 0, -10), Vector3.Zero);
        // a lifted piece: still moving when its level ends
        var piece = scene.AddMesh(Mesh.Box(1, 1, 1), Red, Vector3.Zero, lit: false);
        scene.Render(2);
        for (var i = 0; i < 3; i++)
        {
            // Three steps lift the box by 0.6, and the pixel checked later is taken from that
            // final position, so the piece must not move again afterwards.
            piece.Placement.Position += new Vector3(0, 0.2f, 0);
            scene.Render();
        }
        // Makes sure the piece is on the moving path before it goes away; otherwise the test would
        // pass without covering that path.
        Assert.Equal(1, scene.Stats.MovingPieces);
        var at = camera.ProjectToScreen(piece.Placement.Position, RenderScene.ScreenSize);

        switch (how)
        {
            case "destroyed":
                // a destroyed object goes at the end of the frame, so that frame still draws it
                scene.World.Destroy(piece.Owner);
                scene.Render();
                break;
            case "deactivated": piece.Owner.Active = false; break;
            default: piece.Visible = false; break;
        }
        // The very next frame is checked as well as one three frames later, so neither a late
        // removal nor a piece that returns goes unnoticed.
        var next = scene.Render();
        var later = scene.Render(3);

        Assert.Equal(0, scene.Stats.MovingPieces);
        Assert.True(next.At(at.X, at.Y).R < 30, $"{how}: the piece is still drawn in the next frame, saw {next.At(at.X, at.Y)}");
        Assert.True(later.At(at.X, at.Y).R < 30, $"{how}: the piece is still drawn frames later, saw {later.At(at.X, at.Y)}");
    }

    [WindowFact]
    public void More_pieces_than_one_sixteen_bit_buffer_holds_are_all_drawn()
    {
        using var scene = window.NewScene();
        var camera = scene.AddCamera(new Vector3(0, 40, -1f), Vector3.Zero);
        camera.FieldOfView = 70f;
        // One buffer with 16-bit indices has room for 2,730 such boxes, and 3,000 of them make
        // 72,000 vertices.
        var box = Mesh.Box(0.5f, 0.5f, 0.5f); // 24 vertices: 3,000 of them need two buffers
        var pieces = new List<MeshView>();
        for (var i = 0; i < 3000; i++)
            pieces.Add(scene.AddMesh(box, new Colour(0.8f, 0.8f, 0.8f), new Vector3(i % 50 * 0.55f - 13.5f, 0, i / 50 * 0.55f - 16.5f), lit: false));
        // The last piece lies beyond the first 2,730, so its green colour shows that the later
        // buffer is drawn, and with its own colours. The first piece, checked at the end, stands
        // for the earlier buffer.
        var last = pieces[^1];
        last.Material.Colour = new Colour(0f, 1f, 0f);
        var picture = scene.Render(2);

        Assert.Equal(3000, scene.Stats.MergedPieces);
        Assert.True(scene.Stats.DrawCalls >= 2);
        var p = Screen(camera, last);
        Assert.True(picture.At(p).G > 200 && picture.At(p).R < 50, $"the last piece should be drawn green, saw {picture.At(p)}");
        var first = Screen(camera, pieces[0]);
        Assert.True(picture.At(first).R > 150, "the first piece should be drawn too");
    }

    [WindowFact]
    public void Still_pieces_from_the_cached_layer_look_as_drawn_and_hide_what_moves_behind_them()
    {
        // Plays the same eight frames in a fresh scene with the layer on or off, so the two
        // pictures may differ by the drawing path alone. The copied flag is read inside, before
        // the scene is disposed.
        Picture Draw(bool cached, out bool copied, out int frames)
        {
            using var scene = window.NewScene();
            scene.Host.Renderer.CacheStillPieces = cached;
            scene.AddCamera(new Vector3(0, 14, -14f), Vector3.Zero);
            var hex = Mesh.HexPrism(0.3f, 0.2f);
            // hexagons side by side, as a disc's pieces lie
            for (var i = 0; i < 900; i++)
            {
                // Columns are 0.45 = 1.5 × 0.3 apart and rows 0.5196, about √3 × 0.3, which makes
                // hexagons of corner radius 0.3 touch. Odd columns shift by half a row: i = 31
                // gives q = 1 and r = 1, so z = 1.5 × 0.5196 - 7.5, about -6.72.
                var (q, r) = (i % 30, i / 30);
                scene.AddMesh(hex, new Colour(0.9f - i % 7 * 0.05f, 0.6f, 0.2f), new Vector3(q * 0.45f - 6.5f, 0, (r + (q & 1) * 0.5f) * 0.5196f - 7.5f));
            }
            // a piece that keeps moving, half under the still ones and half out in front of them
            var mover = scene.AddMesh(Mesh.Box(1.2f, 0.2f, 1.2f), new Colour(0.1f, 0.3f, 1f), new Vector3(0, -0.3f, -7.5f), lit: false);
            frames = 0;
            Picture? picture = null;
            for (var f = 0; f < 8; f++)
            {
                // The position depends on the frame number alone, so both runs end with the mover
                // at x = 0.07 and their pictures can be compared pixel by pixel.
                mover.Placement.Position = new Vector3(0.01f * f, -0.3f, -7.5f);
                picture = scene.Render();
                frames++;
            }
            copied = scene.Stats.StillLayerCopied;
            return picture!;
        }

        var direct = Draw(cached: false, out var directCopied, out _);
        var layered = Draw(cached: true, out var layerCopied, out _);

        // Without these two checks the comparison could pass with both runs drawn the same way.
        Assert.False(directCopied);
        Assert.True(layerCopied, "the still pieces should come from the cached layer once they have stood still a few frames");
        var differing = 0;
        for (var y = 0; y < direct.Height; y++)
            for (var x = 0; x < direct.Width; x++)
                if (direct.At(x, y) != layered.At(x, y)) differing++;
        // the copied depth may round a last bit differently, which shows only where the moving piece cuts into the still ones
        Assert.InRange(differing, 0, 100);
        // the mover shows in front of the disc and is hidden under it
        var blue = layered.Centroid(c => c.B > 200 && c.R < 60);
        // At least 100 blue pixels show the part out in front. The upper limit catches lost depth:
        // if the layer did not hide the mover, the covered half would show too and exceed the
        // direct count by more than 50.
        Assert.InRange(blue.Count, 100, direct.Centroid(c => c.B > 200 && c.R < 60).Count + 50);
    }

    [WindowFact]
    public void A_see_through_material_blends_with_what_is_behind_it()
    {
        using var scene = window.NewScene();
        scene.AddCamera(new Vector3(0, 0, -6), Vector3.Zero);
        scene.AddMesh(Mesh.Box(2, 2, 0.2f), new Colour(1f, 0f, 0f), new Vector3(0, 0, 2), lit: false);
        // Half blue over red gives about 128 in both channels, the middle of the accepted range.
        // Blending two layers of the box would give about 64 red and 191 blue and fail.
        scene.AddMesh(Mesh.Box(1, 1, 0.2f), new Colour(0f, 0f, 1f, 0.5f), new Vector3(0, 0, 0), lit: false);
        var c = scene.Render().At(270, 480);
        Assert.InRange(c.R, 100, 155);
        Assert.InRange(c.B, 100, 155);
    }

    [WindowFact]
    public void A_textured_material_shows_its_texture_and_follows_its_pixel_changes()
    {
        using var scene = window.NewScene();
        var camera = scene.AddCamera(new Vector3(0, 5, -1f), Vector3.Zero);
        // One row of two pixels, stretched over a plane 4 wide, gives two halves whose middles lie
        // at x = -1 and x = 1, the points sampled below.
        var texture = new PixelTexture(2, 1);
        SetPixel(texture, 0, 255, 0, 0);
        SetPixel(texture, 1, 0, 0, 255);
        var plane = scene.AddMesh(Mesh.Plane(4, 4), Colour.White, Vector3.Zero, lit: false);
        plane.Material.Texture = texture;
        scene.World.GetService<TextureCache>()!.Smooth = false;

        var size = RenderScene.ScreenSize;
        var leftX = camera.ProjectToScreen(new Vector3(-1, 0, 0), size);
        var rightX = camera.ProjectToScreen(new Vector3(1, 0, 0), size);
        var first = scene.Render();
        SetPixel(texture, 0, 0, 255, 0);
        // SetPixel writes straight into the pixel bytes; this call is what announces the change
        // before the next frame.
        texture.MarkChanged();
        var second = scene.Render();

        Assert.True(first.At(leftX.X, leftX.Y).R > 200, $"left half should be red, saw {first.At(leftX.X, leftX.Y)}");
        Assert.True(first.At(rightX.X, rightX.Y).B > 200, $"right half should be blue, saw {first.At(rightX.X, rightX.Y)}");
        Assert.True(second.At(leftX.X, leftX.Y).G > 200, $"the changed pixel should be uploaded again, saw {second.At(leftX.X, leftX.Y)}");
        // One entry after both frames means the changed texture was updated in place and not
        // cached a second time.
        Assert.Equal(1, scene.World.GetService<TextureCache>()!.Count);
    }

    [WindowFact]
    public void Custom_drawers_run_back_to_front_after_the_meshes_and_overlays_draw_on_top_in_screen_space()
    {
        using var scene = window.NewScene();
        scene.AddCamera(new Vector3(0, 0, -6), Vector3.Zero);
        scene.AddMesh(Mesh.Box(1, 1, 1), Red, Vector3.Zero, lit: false);
        var calls = new List<string>();
        // The near drawer is added first, so the expected order of far then near can come only
        // from sorting by distance. The inactive one has a distance between the two and must be
        // left out.
        scene.World.CreateObject("near").Add(new Drawer("near", 1f, calls));
        scene.World.CreateObject("far").Add(new Drawer("far", 9f, calls));
        var off = scene.World.CreateObject("off");
        off.Add(new Drawer("off", 5f, calls));
        off.Active = false;
        scene.World.CreateObject("overlay").Add(new Overlay());

        var picture = scene.Render();

        // The list grows with every frame, so this exact match holds for a single Render and also
        // shows that neither drawer ran twice.
        Assert.Equal(new[] { "far", "near" }, calls);
        Assert.Equal(2, scene.Stats.CustomDraws);
        // the overlay square covers the box's middle; the overlay was given the window size
        var c = picture.At(270, 480);
        Assert.True(c.G > 200 && c.R < 50, $"the overlay should be drawn over the box, saw {c}");
        Assert.Equal((RenderWindow.Width, RenderWindow.Height), Overlay.LastSize);
    }

    /// <summary>
    /// Reports a fixed distance whatever the camera, and notes its name instead of drawing, so the
    /// shared list holds the order of the calls.
    /// </summary>
    private sealed class Drawer(string name, float distance, List<string> calls) : Component, ICustomDraw3D
    {
        public float SortDistance(Camera camera) => distance;

        public void Draw3D(Camera camera) => calls.Add(name);
    }

    private sealed class Overlay : Component, IScreenOverlay
    {
        /// <summary>
        /// Static, so the test can read it without keeping the component; it holds the size given
        /// to the latest overlay drawn.
        /// </summary>
        public static (int, int) LastSize;

        public void DrawOverlay(int screenWidth, int screenHeight)
        {
            LastSize = (screenWidth, screenHeight);
            // raylib's 2D calls count y from the top
            Raylib_cs.Raylib.DrawRectangle(screenWidth / 2 - 20, screenHeight / 2 - 20, 40, 40, Raylib_cs.Color.Green);
        }
    }

    private static List<MeshView> Grid(RenderScene scene, int side, Mesh mesh, Colour colour)
    {
        var list = new List<MeshView>();
        // The remainder gives the column and the whole division the row. Dividing by 2f keeps
        // halves for odd sides; with side 10 the positions run from -3.5 to 2.8, so the grid sits
        // slightly off the origin.
        for (var i = 0; i < side * side; i++)
            list.Add(scene.AddMesh(mesh, colour, new Vector3((i % side - side / 2f) * 0.7f, 0, (i / side - side / 2f) * 0.7f)));
        return list;
    }

    /// <summary>
    /// Projects the piece's position at the time of the call, so a piece that has moved must be
    /// projected again.
    /// </summary>
    private static Vector2 Screen(Camera camera, MeshView piece)
    {
        var p = camera.ProjectToScreen(piece.Placement.Position, RenderScene.ScreenSize);
        return new Vector2(p.X, p.Y);
    }

    private static void SetPixel(PixelTexture t, int x, byte r, byte g, byte b)
    {
        // A pixel takes four bytes in the order red, green, blue, alpha, so x = 1 starts at byte
        // 4. There is no row offset, which limits this helper to the first row.
        var i = x * 4;
        t.Pixels[i] = r;
        t.Pixels[i + 1] = g;
        t.Pixels[i + 2] = b;
        t.Pixels[i + 3] = 255;
    }
}
