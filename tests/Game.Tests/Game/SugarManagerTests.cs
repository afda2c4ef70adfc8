/*
 * Checks the course of a carving level frame by frame: the opening, the first tap, the blinking
 * pieces, sweeping, scoring and the result. Each test makes its own CarvingScene, moves it on with
 * RunToLevelFrame or StartCarving, then taps, knocks pieces loose or signals Sweep and Done, and
 * reads cameras, pulses, score and saved level. Sweep and Done only raise a flag that the next
 * frame handles, so a frame must run before the outcome is read. Offsets are frames at 60 a
 * second, and moving a step by one frame can fail a test.
 */
using Engine.Core;
using Engine.Input;

namespace Game.Tests.Game;

public sealed class SugarManagerTests
{
    private static readonly System.Numerics.Vector2 Aside = new(270, 100);

    private static void AssertColour(Colour expected, Colour actual, float tolerance = 1e-4f)
    {
        Assert.True(MathF.Abs(expected.r - actual.r) <= tolerance && MathF.Abs(expected.g - actual.g) <= tolerance
            && MathF.Abs(expected.b - actual.b) <= tolerance && MathF.Abs(expected.a - actual.a) <= tolerance,
            $"expected {expected}, was {actual}");
    }

    /// <summary>
    /// The first tap turns cam2 on, which makes it the sign of a started game. Done turns it off
    /// again, so this holds only until the carve is judged.
    /// </summary>
    private static bool Started(CarvingScene s) => s.Manager.cam2!.ActiveSelf;

    [Fact]
    public void The_opening_switches_to_the_opening_camera_after_one_second_with_a_pulse()
    {
        using var s = new CarvingScene();
        // Frame 60 is the last one before the switch. The single frame run below brings the change
        // of camera and its pulse.
        s.RunToLevelFrame(60);
        Assert.True(s.Manager.camUp!.ActiveSelf);
        Assert.False(s.Manager.cam1!.ActiveSelf);
        Assert.Equal(0, s.Pulses);

        s.Host.Frame();

        Assert.False(s.Manager.camUp.ActiveSelf);
        Assert.True(s.Manager.cam1.ActiveSelf);
        Assert.False(s.Manager.cam2!.ActiveSelf);
        Assert.Equal(1, s.Pulses);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(100)]
    // taps open in the sequences' turn of the frame that reaches 2 s, after the taps of that frame were looked at
    [InlineData(121)]
    public void A_tap_in_the_first_two_seconds_is_ignored_and_is_not_the_first_tap(int pressFrame)
    {
        using var s = new CarvingScene();
        // Stops one frame short, so that the press falls on pressFrame itself.
        s.RunToLevelFrame(pressFrame - 1);
        var pulses = s.Pulses;
        s.Tap(Aside);
        s.Host.Frames(40);

        Assert.False(Started(s));
        Assert.False(s.Manager.bowlupAnim!.IsPlaying);
        Assert.False(s.Menu.buttonDone!.ActiveSelf);
        // A press at frame 30 leaves the camera switch at one second still to come, and its pulse
        // falls within the 40 frames waited. At 100 or 121 that pulse is already in the count. The
        // ignored tap adds none.
        Assert.Equal(pressFrame <= 60 ? pulses + 1 : pulses, s.Pulses);

        s.RunToLevelFrame(199);
        // This tap must start the game, which shows that the ignored one did not use up the first
        // tap.
        s.Tap(Aside);

        Assert.True(Started(s));
        Assert.True(s.Manager.bowlupAnim.IsPlaying);
    }

    [Fact]
    public void The_first_tap_after_two_seconds_starts_the_game_and_later_taps_change_nothing()
    {
        using var s = new CarvingScene();
        // Taps have just been opened at this frame, so the press falls on the first frame that
        // accepts one.
        s.RunToLevelFrame(121);
        var pulses = s.Pulses;
        s.Press(Aside);

        Assert.True(s.Manager.cam2!.ActiveSelf);
        Assert.False(s.Manager.cam1!.ActiveSelf);
        Assert.True(s.Menu.buttonDone!.ActiveSelf);
        Assert.True(s.Menu.buttonSweep!.ActiveSelf);
        Assert.True(s.Manager.bowlupAnim!.IsPlaying);
        Assert.Equal(pulses + 1, s.Pulses);

        s.Release(Aside);
        s.Host.Frames(40);
        s.Tap(Aside);
        s.Host.Frames(40);
        // a second start would blink again and restart the bowl
        Assert.Equal(pulses + 1, s.Pulses);
        Assert.False(s.Manager.bowlupAnim.IsPlaying);
    }

    /// <summary>
    /// The steps are 0.55 s or 33 frames apart, at frames 30, 63, 96, 129 and 162 after the tap. A
    /// fade begins to show one frame after its step and has arrived 30 frames later, before the
    /// next step is due.
    /// </summary>
    [Fact]
    public void The_pieces_blink_twice_from_the_first_tap_and_the_needle_is_enabled_at_2_7_seconds()
    {
        using var s = new CarvingScene();
        s.RunToLevelFrame(130);
        s.Press(Aside);
        var tap = s.World.Frame;
        s.Release(Aside);
        var target = s.Targets[0];
        var outer = s.Outers[0];
        var middle = s.Middles[0];

        // Runs forward to a frame counted from the tap and cannot go back, so the offsets must be
        // used in rising order. The frames spent on the release are included.
        void At(long offset)
        {
            while (s.World.Frame < tap + offset) s.Host.Frame();
        }

        // Targets and outer pieces share one highlight colour and the middle has another, hence
        // the two expected values.
        void Pieces(Colour edge, Colour inside)
        {
            AssertColour(edge, CarvingScene.ColourOf(target));
            AssertColour(edge, CarvingScene.ColourOf(outer));
            AssertColour(inside, CarvingScene.ColourOf(middle));
        }

        // Compares the red channel only: a positive product means that the colour has left from in
        // the direction of to. Going from 1 to 0.5 and now at 0.9 gives -0.1 * -0.5 = 0.05. The
        // two colours must differ in red for this to work.
        void Moving(Colour from, Colour to)
        {
            var c = CarvingScene.ColourOf(target);
            Assert.True(c.r != from.r && (c.r - from.r) * (to.r - from.r) > 0, $"target {c} is not on its way from {from} to {to}");
        }

        // highlight at 0.5 s (frame 30): the tween starts moving on the frame after
        At(30);
        Pieces(CarvingScene.Normal, CarvingScene.Normal);
        At(31);
        Moving(CarvingScene.Normal, CarvingScene.Highlight);
        At(61);
        Pieces(CarvingScene.Highlight, CarvingScene.HighlightMiddle);
        // back to normal at 1.05 s
        At(63);
        Pieces(CarvingScene.Highlight, CarvingScene.HighlightMiddle);
        At(64);
        Moving(CarvingScene.Highlight, CarvingScene.Normal);
        At(94);
        Pieces(CarvingScene.Normal, CarvingScene.Normal);
        // highlight again at 1.6 s
        At(96);
        Pieces(CarvingScene.Normal, CarvingScene.Normal);
        At(97);
        Moving(CarvingScene.Normal, CarvingScene.Highlight);
        At(127);
        Pieces(CarvingScene.Highlight, CarvingScene.HighlightMiddle);
        // normal at 2.15 s
        At(129);
        Pieces(CarvingScene.Highlight, CarvingScene.HighlightMiddle);
        At(130);
        Moving(CarvingScene.Highlight, CarvingScene.Normal);
        At(160);
        Pieces(CarvingScene.Normal, CarvingScene.Normal);
        // the needle may work from 2.7 s
        At(161);
        Assert.False(s.Manager.start);
        At(162);
        Assert.True(s.Manager.start);
    }

    /// <summary>
    /// Each row holds the fallen targets, outers and middles, the win score, the expected score and
    /// whether that wins. A target counts 1, an outer piece 0.5 and a middle piece -10, so 2, 2 and
    /// 1 give 2 + 1 - 10 = -7. Equality loses, as the rows with 4 against 4 and 0 against 0 show.
    /// </summary>
    public static TheoryData<int, int, int, float, float, bool> Scores => new()
    {
        { 4, 0, 0, 3.5f, 4f, true },
        { 4, 0, 0, 4f, 4f, false },
        { 2, 2, 1, 0f, -7f, false },
        { 2, 2, 1, -7.5f, -7f, true },
        { 0, 2, 0, 0.5f, 1f, true },
        { 0, 0, 0, 0f, 0f, false },
    };

    [Theory]
    [MemberData(nameof(Scores))]
    public void Done_scores_the_fallen_pieces_and_the_score_must_exceed_the_threshold_to_win(
        int targets, int outers, int middles, float winScore, float expected, bool won)
    {
        using var s = new CarvingScene(winScore);
        s.StartCarving();
        s.Targets.Take(targets).Concat(s.Outers.Take(outers)).Concat(s.Middles.Take(middles)).ToList().ForEach(CarvingScene.Knock);
        var pulses = s.Pulses;

        s.Host.TapKey(Key.Keypad2);
        var done = s.World.Frame;

        Assert.Equal(expected, s.Manager.score);
        Assert.True(s.Manager.camUp!.ActiveSelf);
        Assert.False(s.Manager.cam1!.ActiveSelf);
        Assert.False(s.Manager.cam2!.ActiveSelf);
        while (s.World.Frame < done + 41) s.Host.Frame();
        // Nothing is decided 41 frames after Done. The next frame, at 0.7 s, brings one pulse and
        // either the cheer or the fire.
        Assert.False(s.Manager.characterAnimator!.IsInState("cheer"));
        Assert.False(s.Manager.fire!.IsPlaying);
        Assert.Equal(pulses, s.Pulses);

        s.Host.Frame();

        Assert.Equal(won, s.Manager.characterAnimator.IsInState("cheer"));
        Assert.Equal(!won, s.Manager.fire.IsPlaying);
        Assert.Equal(pulses + 1, s.Pulses);
        while (s.World.Frame < done + 101) s.Host.Frame();
        Assert.Equal(1, s.Data.GetLevel());

        // Frame 102 after Done, 1.7 s, is when the result reaches the saved level, so it must
        // still be 1 just before.
        s.Host.Frame();

        // the level flow has the result: a win advances the saved level
        Assert.Equal(won ? 2 : 1, s.Data.GetLevel());
        Assert.False(s.Menu.buttonDone!.ActiveSelf);
    }

    [Fact]
    public void Sweep_hides_only_the_fallen_pieces_and_a_later_done_still_counts_them()
    {
        using var s = new CarvingScene();
        s.StartCarving();
        var fallen = new[] { s.Targets[0], s.Targets[2], s.Middles[0] };
        foreach (var piece in fallen) CarvingScene.Knock(piece);

        s.Game.Sweep();
        s.Host.Frame();

        Assert.False(s.Game.sweep);
        Assert.All(fallen, p => Assert.False(p.ActiveSelf));
        Assert.All(s.AllPieces.Except(fallen), p => Assert.True(p.ActiveSelf));
        // Four targets, two outer pieces and one middle. Hidden pieces stay in the lists, which is
        // why Done can still count them.
        Assert.Equal(7, s.AllPieces.Count());
        Assert.Equal(0f, s.Manager.score);

        s.Game.Done();
        s.Host.Frame();

        Assert.False(s.Game.done);
        // Two targets and one middle had fallen, which makes -8 although all three are hidden by
        // now.
        Assert.Equal(2f - 10f, s.Manager.score);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Sweep_and_done_in_one_frame_hide_the_fallen_pieces_and_score_them(bool byKeys)
    {
        using var s = new CarvingScene();
        s.StartCarving();
        CarvingScene.Knock(s.Targets[1]);
        CarvingScene.Knock(s.Outers[0]);

        if (byKeys)
        {
            s.Host.PressKey(Key.Keypad1);
            s.Host.PressKey(Key.Keypad2);
        }
        else
        {
            s.Game.Sweep();
            s.Game.Done();
        }
        s.Host.Frame();

        Assert.False(s.Targets[1].ActiveSelf);
        Assert.False(s.Outers[0].ActiveSelf);
        // One target and one outer piece, 1 + 0.5. Hiding them in the same frame must not take
        // them out of the score.
        Assert.Equal(1.5f, s.Manager.score);
        Assert.False(s.Game.sweep);
        Assert.False(s.Game.done);
        Assert.True(s.Manager.camUp!.ActiveSelf);
    }

    [Fact]
    public void Keypad_2_is_the_done_signal_even_with_the_done_button_hidden()
    {
        using var s = new CarvingScene();
        s.StartCarving();
        CarvingScene.Knock(s.Targets[0]);
        // With the button gone, only the key itself can have given the signal.
        s.Menu.buttonDone!.Active = false;

        s.Host.TapKey(Key.Keypad2);

        Assert.Equal(1f, s.Manager.score);
        Assert.True(s.Manager.camUp!.ActiveSelf);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_second_done_while_the_carve_is_judged_is_ignored_and_a_loss_stays_a_loss(bool firstByKey, bool secondByKey)
    {
        // Two targets score 2 against 3.5, a clear loss that the second signal must not turn into
        // anything else.
        using var s = new CarvingScene(winScore: 3.5f);
        s.StartCarving();
        s.Targets.Take(2).ToList().ForEach(CarvingScene.Knock);

        void SignalDone(bool byKey)
        {
            if (byKey) s.Host.TapKey(Key.Keypad2);
            else
            {
                s.Game.Done();
                s.Host.Frame();
            }
        }

        SignalDone(firstByKey);
        // Puts the second signal about 35 frames after the first, ahead of the verdict at 42,
        // while the carve is still being judged.
        s.Host.Frames(34);
        SignalDone(secondByKey);

        // The flag is cleared even when the signal is ignored, so it cannot take effect later.
        Assert.False(s.Game.done);
        Assert.Equal(2f, s.Manager.score);
        // Long enough to pass both the verdict at 0.7 s and the level flow at 1.7 s, so a late win
        // would show.
        s.Host.Seconds(3);
        Assert.True(s.Manager.fire!.IsPlaying);
        Assert.False(s.Manager.characterAnimator!.IsInState("cheer"));
        Assert.Equal(1, s.Data.GetLevel());
    }
}
