/*
 * Plays the needle in a small carving level and checks how a held pointer aims it, how it wears,
 * darkens and breaks a piece, and how it returns when released. Tests build a CarvingScene and,
 * apart from the one about early presses, call StartCarving first, because a press made before the
 * game runs is ignored. PointerAiming turns a point in the level into the finger position that
 * aims at it. Press and Release each run one frame themselves, so the frames counted afterwards
 * come on top of that one.
 */
using System.Numerics;
using Engine.Randomness;

namespace Game.Tests.Game;

public sealed class DragTests
{
    /// <summary>A point of the table top in view and away from every piece.</summary>
    private static readonly Vector3 BareTable = new(-2.2f, 0f, -3.2f);

    /// <summary>
    /// Each carving frame darkens every channel by 0.8/60, about 0.0133. Fifteen frames come to 0.2
    /// and sixteen to 0.213, both inside the range of 0.18 to 0.215 checked below.
    /// </summary>
    [Fact]
    public void A_held_needle_breaks_a_fresh_piece_in_the_15th_or_16th_carving_frame_darkening_it_by_about_0_2()
    {
        using var s = new CarvingScene();
        s.StartCarving();
        var piece = s.Targets[1];
        var body = CarvingScene.BodyOf(piece);
        var sugar = CarvingScene.SugarOf(piece);
        var at = s.PointerAiming(piece);

        s.Press(at);
        // the press frame itself does not carve
        Assert.True(s.Needle.mouseDown);
        Assert.Equal(100f, sugar.resistance);
        Assert.Equal(CarvingScene.Normal, CarvingScene.ColourOf(piece));

        s.Host.Frame();
        var first = CarvingScene.ColourOf(piece);
        Assert.Equal(255f, first.a);
        Assert.Equal(CarvingScene.Normal.r - 0.8f / 60f, first.r, 4);
        Assert.Same(sugar, s.Needle.sugar);

        // Starts at 1 because the frame above has already carved once. The limit of 40 ends the
        // loop when the piece never breaks, and the range check then reports it.
        var carvingFrames = 1;
        while (body.isKinematic && carvingFrames < 40)
        {
            s.Host.Frame();
            carvingFrames++;
        }

        Assert.InRange(carvingFrames, 15, 16);
        Assert.True(sugar.locked);
        Assert.True(sugar.resistance <= 0f);
        var broken = CarvingScene.ColourOf(piece);
        foreach (var (now, was) in new[] { (broken.r, CarvingScene.Normal.r), (broken.g, CarvingScene.Normal.g), (broken.b, CarvingScene.Normal.b) })
            Assert.InRange(was - now, 0.18f, 0.215f);
        Assert.Equal(255f, broken.a);
        // Only the piece under the needle may come loose; its neighbours stay fixed in the disc.
        Assert.All(s.AllPieces.Where(p => p != piece), p => Assert.True(CarvingScene.BodyOf(p).isKinematic));

        // a broken piece is not darkened again
        s.Host.Frames(20);
        Assert.Equal(broken, CarvingScene.ColourOf(piece));
    }

    [Fact]
    public void A_piece_worn_to_exactly_zero_is_darkened_and_broken_off_in_the_same_frame()
    {
        using var s = new CarvingScene();
        s.StartCarving();
        var piece = s.Targets[2];
        var sugar = CarvingScene.SugarOf(piece);
        // what one carving frame takes off, computed as the needle computes it
        sugar.resistance = Drag.WearPerSecond * s.World.Clock.FrameTime;

        s.Press(s.PointerAiming(piece));
        s.Host.Frame();

        // Exact equality is sound here, since a float minus the same value is exactly zero. The
        // checks below then show that a resistance of zero already counts as broken, without
        // waiting for it to go negative.
        Assert.Equal(0f, sugar.resistance);
        var c = CarvingScene.ColourOf(piece);
        Assert.Equal(CarvingScene.Normal.r - Drag.DarkenPerSecond * s.World.Clock.FrameTime, c.r, 5);
        Assert.Equal(255f, c.a);
        Assert.True(sugar.locked);
        Assert.False(CarvingScene.BodyOf(piece).isKinematic);
    }

    [Fact]
    public void Aiming_at_nothing_the_held_needle_goes_to_the_world_origin()
    {
        using var s = new CarvingScene();
        s.StartCarving();
        // Without the table there is no collider under the aim point, so the aim finds nothing at
        // all.
        s.Level.FindChild("Table")!.Active = false;

        s.Press(s.PointerAiming(BareTable));
        s.Host.Frames(3);

        Assert.True(s.Needle.Placement.Position.Length() < 1e-4f, $"needle at {s.Needle.Placement.Position}");
        Assert.Null(s.Needle.sugar);
    }

    [Fact]
    public void While_held_the_needle_follows_the_aim_point_on_the_piece_and_pulses_about_every_tenth_of_a_second()
    {
        using var s = new CarvingScene();
        s.StartCarving();
        var piece = s.Targets[0];
        // Ten times the usual resistance, so the piece outlasts the 60 held frames; a fresh one
        // would break after about 16 and end the carving pulses.
        CarvingScene.SugarOf(piece).resistance = 1000f;
        var pulses = s.Pulses;

        s.Press(s.PointerAiming(piece));
        // The press sends one pulse of its own, which is taken off again when the carving pulses
        // are counted below.
        Assert.Equal(pulses + 1, s.Pulses);
        s.Host.Frames(60);

        var expected = piece.Placement.Position + new Vector3(0, CarvingScene.PieceHeight / 2f, 0);
        Assert.True(Vector3.Distance(expected, s.Needle.Placement.Position) < 1e-3f, $"needle at {s.Needle.Placement.Position}");
        // Sixty frames are one second, so a pulse each tenth gives about ten. The range allows for
        // an interval that can only end on a whole frame.
        Assert.InRange(s.Pulses - pulses - 1, 8, 10);
        Assert.True(s.Needle.anim!.IsPlaying);
    }

    [Fact]
    public void Aiming_over_the_table_the_needle_follows_but_carves_nothing_and_sends_no_carving_pulse()
    {
        using var s = new CarvingScene();
        s.StartCarving();
        var pulses = s.Pulses;

        s.Press(s.PointerAiming(BareTable));
        s.Host.Frames(30);

        Assert.True(Vector3.Distance(BareTable, s.Needle.Placement.Position) < 1e-3f, $"needle at {s.Needle.Placement.Position}");
        // The one extra pulse belongs to the press; thirty frames over bare table add none.
        Assert.Equal(pulses + 1, s.Pulses);
        Assert.Null(s.Needle.sugar);
        Assert.All(s.AllPieces, p => Assert.Equal(100f, CarvingScene.SugarOf(p).resistance));
    }

    [Fact]
    public void A_press_before_the_game_starts_is_ignored_for_the_whole_hold()
    {
        using var s = new CarvingScene();
        s.RunToLevelFrame(130);
        s.Tap(new Vector2(270, 100));
        var piece = s.Targets[2];
        var at = s.PointerAiming(piece);
        s.Host.Frames(60);
        var pulses = s.Pulses;

        s.Press(at);
        // The pointer stays down while the game starts. The needle must go by the moment of the
        // press, otherwise it would begin to carve as soon as the start flag is set.
        Assert.True(s.Host.Until(() => s.Manager.start, 200));
        s.Host.Frames(30);

        Assert.False(s.Needle.mouseDown);
        Assert.Equal(100f, CarvingScene.SugarOf(piece).resistance);
        Assert.Equal(CarvingScene.NeedleRest, s.Needle.Placement.LocalPosition);
        Assert.False(s.Needle.anim!.IsPlaying);
        Assert.Equal(pulses, s.Pulses);

        // lifted and pressed again once the game runs, it works
        s.Release(at);
        s.Press(at);
        // Seventeen frames cover the 16 that a fresh piece may need.
        s.Host.Frames(17);
        Assert.True(s.Needle.mouseDown);
        Assert.False(CarvingScene.BodyOf(piece).isKinematic);
    }

    [Fact]
    public void Released_the_needle_stops_its_animation_and_glides_back_to_its_resting_place_in_0_3_seconds()
    {
        using var s = new CarvingScene();
        s.StartCarving();
        var at = s.PointerAiming(BareTable);
        s.Press(at);
        s.Host.Frames(10);
        // The resting place must survive ten frames of following the pointer, because the glide
        // back after release ends there.
        Assert.Equal(CarvingScene.NeedleRest, s.Needle.oldPos);
        var pulses = s.Pulses;

        s.Release(at);
        // The glide is timed from this frame. At 1/60 s, 9 frames are 0.15 s, half of the way in
        // time, and 18 are the full 0.3 s; the check at 19 leaves one frame to spare.
        var released = s.World.Frame;

        Assert.False(s.Needle.mouseDown);
        Assert.False(s.Needle.anim!.IsPlaying);
        Assert.Equal(pulses + 1, s.Pulses);
        while (s.World.Frame < released + 9) s.Host.Frame();
        var halfway = s.Needle.Placement.LocalPosition;
        Assert.True(Vector3.Distance(halfway, CarvingScene.NeedleRest) > 0.1f && Vector3.Distance(halfway, BareTable) > 0.1f,
            $"needle at {halfway} halfway through the glide");
        while (s.World.Frame < released + 19) s.Host.Frame();
        Assert.True(Vector3.Distance(CarvingScene.NeedleRest, s.Needle.Placement.LocalPosition) < 1e-4f, $"needle at {s.Needle.Placement.LocalPosition}");
        // Ten more frames show that the needle stays at rest once the glide is over.
        s.Host.Frames(10);
        Assert.True(Vector3.Distance(CarvingScene.NeedleRest, s.Needle.Placement.LocalPosition) < 1e-4f);
    }

    [Fact]
    public void A_new_press_during_the_glide_back_takes_the_needle_to_the_aim_point_at_once()
    {
        using var s = new CarvingScene();
        s.StartCarving();
        var at = s.PointerAiming(BareTable);
        s.Press(at);
        s.Release(at);
        // Three frames are well inside the 18 of the glide, so a glide left running would pull the
        // needle away from the new aim point.
        s.Host.Frames(3);

        s.Press(at);
        s.Host.Frames(2);

        Assert.True(Vector3.Distance(BareTable, s.Needle.Placement.Position) < 1e-3f, $"needle at {s.Needle.Placement.Position}");
    }

    public static TheoryData<int> Draws => new() { 1, 2, 3, 4 };

    [Theory]
    [MemberData(nameof(Draws))]
    public void A_piece_breaks_off_with_one_push_chosen_by_a_draw_from_1_to_4(int d)
    {
        // Finds a seed whose first draw is the wanted number, so each push can be forced without
        // replacing the generator. First throws if none of the 1000 seeds fits.
        var seed = Enumerable.Range(0, 1000).First(k => new Rng(k).Range(1, 5) == d);
        var expected = d switch
        {
            1 => new Vector3(2f, 2.3f, 0f),
            2 => new Vector3(-2f, 2.3f, 0f),
            3 => new Vector3(0f, 2.3f, 2f),
            _ => new Vector3(0f, 2.3f, -2f),
        };
        using var s = new CarvingScene();
        s.StartCarving();
        var piece = s.Targets[3];
        var body = CarvingScene.BodyOf(piece);
        // Set only after the game has started, so that nothing in the opening can use up the first
        // draw before the piece breaks.
        s.World.Random = new Rng(seed);

        s.Press(s.PointerAiming(piece));
        Assert.True(s.Host.Until(() => !body.isKinematic, 40));

        // the push lands on a body of mass 1 before the next physics step moves it
        Assert.True(Vector3.Distance(expected, body.Velocity) < 1e-3f, $"velocity {body.Velocity}, expected {expected}");
        // A second generator with the same seed makes one draw and is then compared with the
        // world's next one. If breaking the piece drew more than once, the two would be out of
        // step.
        var reference = new Rng(seed);
        reference.Range(1, 5);
        Assert.Equal(reference.Range(1, 5), s.World.Random.Range(1, 5));
    }

    [Fact]
    public void A_broken_piece_falls_through_its_socket_onto_the_table()
    {
        using var s = new CarvingScene();
        s.StartCarving();
        var piece = s.Targets[0];
        s.Press(s.PointerAiming(piece));
        Assert.True(s.Host.Until(() => !CarvingScene.BodyOf(piece).isKinematic, 40));
        s.Release(s.PointerAiming(piece));

        s.Host.Frames(120);

        // The table top is at 0 and a piece is 0.2 thick, so one lying flat has its centre near
        // 0.1. Falling through the table would give a value below zero.
        Assert.InRange(piece.Placement.Position.Y, 0f, 0.2f);
        Assert.True(SugarManager.HasFallen(piece));
    }
}
