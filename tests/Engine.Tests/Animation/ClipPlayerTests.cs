/*
 * Plays clips through a ClipPlayer under a HeadlessHost and compares the object's placement with
 * values worked out from the keys. Frames last 1/60 s, so 15 frames are a quarter of a second.
 * Setup makes one object with a player and runs a frame before anything plays; tests that need a
 * hierarchy or automatic play build their own world. The interpolation test reads the curves
 * directly, without a player. Wrong names do not throw but leave lines in the world's console,
 * which the tests search.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests.Animation;

public class ClipPlayerTests
{
    // x 0 → 2 over the first second, then y 0 → 1 by 1.5 s
    private static readonly AnimationClip Slide = AnimationClip.Create("slide")
        .Position("", (0f, Vector3.Zero), (1f, new Vector3(2, 0, 0)), (1.5f, new Vector3(2, 1, 0)))
        .Build();

    private static (World, HeadlessHost, SceneObject, ClipPlayer) Setup(AnimationClip clip)
    {
        var world = new World();
        var host = new HeadlessHost(world);
        var obj = world.CreateObject("bowl");
        var player = obj.Add(new ClipPlayer { clip = clip });
        host.Frame();
        return (world, host, obj, player);
    }

    /// <summary>
    /// Frame 75 is 1.25 s, halfway between the keys at 1 s and 1.5 s, so y = 0.5. Frame 88 is
    /// 1.4667 s, which gives y = 0.4667 / 0.5 = 0.9333. The clip ends at frame 90; 88 and 92 lie on
    /// either side, where rounding in the summed time cannot decide the result.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0f, true)]
    [InlineData(15, 0.5f, 0f, true)]
    [InlineData(30, 1f, 0f, true)]
    [InlineData(60, 2f, 0f, true)]
    [InlineData(75, 2f, 0.5f, true)]
    [InlineData(88, 2f, 0.9333f, true)]
    [InlineData(92, 2f, 1f, false)]
    [InlineData(200, 2f, 1f, false)]
    public void A_clip_moves_its_object_between_keys_at_the_right_times_and_then_stops(int frames, float x, float y, bool playing)
    {
        var (_, host, obj, player) = Setup(Slide);
        // This position lies off the curve. The row with 0 frames still expects x = 0, so Play has
        // to write the first pose itself, before a frame runs.
        obj.Placement.LocalPosition = new Vector3(9, 9, 9);

        Assert.True(player.Play());
        host.Frames(frames);

        Assert.Equal(x, obj.Placement.LocalPosition.X, 0.001);
        Assert.Equal(y, obj.Placement.LocalPosition.Y, 0.001);
        Assert.Equal(playing, player.IsPlaying);
    }

    [Fact]
    public void Curves_reach_descendants_by_path_and_turn_by_euler_angles()
    {
        var world = new World();
        var host = new HeadlessHost(world);
        var root = world.CreateObject("character");
        var arm = world.CreateObject("Arm", root);
        var hand = world.CreateObject("Hand", arm);
        // Paths start below the player's object and name one child per step, so "Arm/Hand" is the
        // hand under the arm.
        var wave = AnimationClip.Create("wave")
            .Euler("Arm/Hand", (0f, Vector3.Zero), (1f, new Vector3(0, 270, 0)))
            .Scale("Arm", (0f, 1f), (1f, 3f))
            .Build();
        var player = root.Add(new ClipPlayer { clip = wave });
        player.Play();
        // Twenty frames are a third of a second, so the arm's scale is 1 + 2/3. A turn that took
        // the short way to 270° would stand at -30° here and not at 90°.
        host.Frames(60 / 3);

        // a third of 270° is 90°: forward (+z) turned to +x
        Assert.Equal(0f, Vector3.Distance(Vector3.UnitX, hand.Placement.Forward), 0.01);
        Assert.Equal(1.6667f, arm.Placement.LocalScale.X, 0.01);
        Assert.Equal(Vector3.One, root.Placement.LocalScale);

        host.Frames(40);
        // past 180°, the way the keys go and not the short way back
        Assert.Equal(0f, Vector3.Distance(-Vector3.UnitX, hand.Placement.Forward), 0.01);
    }

    [Fact]
    public void A_looping_clip_starts_over_stop_holds_the_pose_and_time_scale_zero_freezes_it()
    {
        var spin = AnimationClip.Create("bob")
            .Position("", (0f, Vector3.Zero), (1f, new Vector3(0, 1, 0)))
            .Looping()
            .Build();
        var (world, host, obj, player) = Setup(spin);
        // The name given to Play is the clip's own name, not that of the variable or the object.
        player.Play("bob");

        // 75 frames are 1.25 s, which wraps round the one-second clip to 0.25 s.
        host.Frames(75);
        Assert.True(player.IsPlaying);
        Assert.Equal(0.25f, obj.Placement.LocalPosition.Y, 0.001);

        // Frames still run, but the clock no longer advances the clip; at normal speed these 20
        // frames would bring y to about 0.58.
        world.Clock.Scale = 0;
        host.Frames(20);
        Assert.Equal(0.25f, obj.Placement.LocalPosition.Y, 0.001);
        world.Clock.Scale = 1;

        // The clip goes on from 0.25 s to 0.5 s. Stop must then keep y = 0.5, neither moving on
        // nor going back to the first key.
        host.Frames(15);
        player.Stop();
        host.Frames(20);
        Assert.False(player.IsPlaying);
        Assert.Equal(0.5f, obj.Placement.LocalPosition.Y, 0.001);
    }

    [Fact]
    public void Smooth_and_step_interpolation_keep_to_their_keys()
    {
        var clip = AnimationClip.Create("mixed")
            .Position("", Interpolation.Smooth, (0f, Vector3.Zero), (1f, new Vector3(1, 0, 0)), (2f, new Vector3(3, 0, 0)))
            .Scale("", Interpolation.Step, (0f, 1f), (1f, 2f))
            .Build();
        var smooth = clip.Curves[0];
        var step = clip.Curves[1];

        Assert.Equal(1f, smooth.EvaluateVector(1f).X, 0.0001);
        Assert.Equal(3f, smooth.EvaluateVector(2f).X, 0.0001);
        // eases out of the first key, runs faster than a straight line through the middle key
        Assert.True(smooth.EvaluateVector(0.1f).X < 0.1f);
        // The slope is measured across the middle key. The straight lines on its two sides rise by
        // 1 and by 2 per second, and the smooth curve passes at their mean, 1.5.
        var slope = (smooth.EvaluateVector(1.01f).X - smooth.EvaluateVector(0.99f).X) / 0.02f;
        Assert.Equal(1.5f, slope, 0.03);
        // A step curve keeps the earlier value right up to the next key and changes exactly on it.
        Assert.Equal(1f, step.EvaluateVector(0.99f).X);
        Assert.Equal(2f, step.EvaluateVector(1f).X);
        // The length comes from the latest key of the curves: the position ends at 2 s, the scale
        // already at 1 s.
        Assert.Equal(2f, clip.Length);
    }

    [Fact]
    public void Missing_clips_and_paths_are_reported_and_the_rest_still_plays()
    {
        // The object has no child called "Lid", so the first curve has no target while the second
        // moves the object itself.
        var clip = AnimationClip.Create("partial")
            .Position("Lid", (0f, Vector3.Zero), (1f, Vector3.One))
            .Position("", (0f, Vector3.Zero), (1f, Vector3.UnitX))
            .Build();
        var (world, host, obj, player) = Setup(clip);

        Assert.False(player.Play("nope"));
        Assert.True(player.Play());
        host.Frames(30);

        Assert.Equal(0.5f, obj.Placement.LocalPosition.X, 0.001);
        Assert.Contains(world.Console.Lines, l => l.Text.Contains("no clip 'nope'", StringComparison.Ordinal));
        // Thirty frames ran, yet just one line names the path: a missing target is reported once
        // and not on each frame.
        Assert.Single(world.Console.Lines, l => l.Text.Contains("'Lid'", StringComparison.Ordinal));
    }

    [Fact]
    public void A_copy_of_a_playing_object_animates_itself_and_not_the_original()
    {
        var (world, host, obj, player) = Setup(Slide);
        player.Play();
        host.Frames(30);

        var copy = world.CopyTemplate(obj);
        // The copy starts at its first key although the original is already at 0.5 s. After 15
        // more frames the original is at 0.75 s, x = 1.5, and the copy at 0.25 s, x = 0.5.
        copy.Get<ClipPlayer>()!.Play();
        host.Frames(15);

        Assert.Equal(1.5f, obj.Placement.LocalPosition.X, 0.001);
        Assert.Equal(0.5f, copy.Placement.LocalPosition.X, 0.001);
    }

    [Fact]
    public void Play_on_enable_starts_the_default_clip_each_time_the_object_is_activated()
    {
        var world = new World();
        var host = new HeadlessHost(world);
        var obj = world.CreateObject("auto");
        var player = obj.Add(new ClipPlayer { clip = Slide, playOnEnable = true });
        // Play is not called. Thirty frames reach x = 1, which is 0.5 s into the clip, so the very
        // first frame already advances it.
        host.Frames(30);
        Assert.Equal(1f, obj.Placement.LocalPosition.X, 0.001);

        // No frame runs between these lines and the checks, so activating the object must itself
        // restart the clip and write its first pose, taking x from 1 back to 0.
        obj.Active = false;
        obj.Active = true;
        Assert.True(player.IsPlaying);
        Assert.Equal(0f, obj.Placement.LocalPosition.X);
    }
}
