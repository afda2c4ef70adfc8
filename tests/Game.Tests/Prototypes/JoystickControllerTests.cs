using System.Numerics;
using Engine.Core;
using Engine.Tweens;

namespace Game.Tests.Prototypes;

public sealed class JoystickControllerTests
{
    private const float Frame = JoystickRig.Step;
    private const float Tolerance = 1e-4f;

    private static float Speed(Vector3 step) => step.Length() / Frame;

    private static void Near(Vector3 expected, Vector3 actual, float within = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= within, $"expected {expected}, got {actual}");

    [Fact]
    public void The_press_frame_takes_its_speed_from_the_last_hold_and_its_direction_from_the_new_pointer()
    {
        using var rig = new JoystickRig(useStatic: false);
        // a hold far to the right leaves its pointer position stored
        rig.Drag(new Vector2(90f, 0f));

        // a short press straight up: fast (the old 90 pixels), but already heading up the screen
        var press = rig.PressFrame(new Vector2(0f, 30f));
        Assert.Equal(0f, press.X, Tolerance);
        Assert.Equal(0f, press.Y, Tolerance);
        Assert.True(press.Z > 0f, $"moved {press}");
        Assert.Equal(90f / JoystickRig.Radius * JoystickRig.MaxSpeed, Speed(press), 1e-3f);

        // from the next frame the speed follows the new, shorter drag
        var next = rig.HoldFrame(new Vector2(0f, 30f));
        Assert.Equal(0f, next.X, Tolerance);
        Assert.Equal(30f / JoystickRig.Radius * JoystickRig.MaxSpeed, Speed(next), 1e-3f);
    }

    [Fact]
    public void A_press_too_short_to_move_leaves_the_run_flag_cleared_in_the_same_frame()
    {
        using var rig = new JoystickRig(useStatic: false);
        rig.Drag(new Vector2(5f, 0f));
        Assert.False(rig.Running);
        Assert.True(rig.Animator.IsInState("idle"));

        var press = rig.PressFrame(new Vector2(5f, 0f));
        Assert.Equal(Vector3.Zero, press);
        Assert.False(rig.Running);
        Assert.True(rig.Animator.IsInState("idle"));

        // dragged out far enough it runs, from the frame after (the speed lags the pointer by a frame)
        Assert.Equal(Vector3.Zero, rig.HoldFrame(new Vector2(60f, 0f)));
        Assert.NotEqual(Vector3.Zero, rig.HoldFrame(new Vector2(60f, 0f)));
        Assert.True(rig.Running);
        Assert.True(rig.Animator.IsInState("run"));

        // and back inside a tenth of the radius it stops on the spot
        rig.HoldFrame(new Vector2(5f, 0f));
        Assert.Equal(Vector3.Zero, rig.HoldFrame(new Vector2(5f, 0f)));
        Assert.False(rig.Running);
        Assert.True(rig.Animator.IsInState("idle"));
    }

    public static TheoryData<float, float, float> Drags => new()
    {
        // share of the radius, angle of the drag on screen (degrees from screen right), expected share of the top speed
        { 0.05f, 0f, 0f },
        { 0.09f, 90f, 0f },
        { 0.12f, 45f, 0.12f },
        { 0.5f, 90f, 0.5f },
        { 0.5f, 200f, 0.5f },
        { 1f, 0f, 1f },
        { 1f, 135f, 1f },
        { 1.5f, 300f, 1f },
        { 3f, 30f, 1f },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void Speed_grows_with_the_drag_up_to_the_radius_and_not_beyond(float share, float angleDegrees, float expectedShare)
    {
        using var rig = new JoystickRig(useStatic: false);
        var angle = angleDegrees * MathF.PI / 180f;
        var screen = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var offset = screen * share * JoystickRig.Radius;
        rig.PressFrame(offset);
        var home = rig.AreaAt;

        var step = rig.HoldFrame(offset);

        Assert.Equal(expectedShare * JoystickRig.MaxSpeed, Speed(step), 1e-3f);
        if (expectedShare > 0f)
        {
            // screen right is the ground's +x, screen up its +z
            var ground = Vector3.Normalize(step);
            Assert.Equal(screen.X, ground.X, 1e-3f);
            Assert.Equal(0f, ground.Y, Tolerance);
            Assert.Equal(screen.Y, ground.Z, 1e-3f);
        }
        // only a drag past the radius pulls the area after the finger
        var pulled = Vector2.Distance(new Vector2(rig.AreaAt.X, rig.AreaAt.Y), new Vector2(home.X, home.Y));
        if (share > 1f) Assert.Equal((share - 1f) * JoystickRig.Radius * 0.2f, pulled, 1e-2f);
        else Assert.Equal(0f, pulled, Tolerance);
        // a long hold past the radius stays at full speed while the area trails
        for (var i = 0; i < 30; i++) step = rig.HoldFrame(offset);
        Assert.Equal(expectedShare * JoystickRig.MaxSpeed, Speed(step), 1e-3f);
    }

    public static TheoryData<float, float, float, float> StaticDrags => new()
    {
        // pointer offset from the area, where the knob ends up (local units)
        { 300f, 200f, 115f, 115f },
        { 60f, -40f, 60f, -40f },
        { -500f, 20f, -115f, 20f },
        { 10f, -130f, 10f, -115f },
    };

    [Theory]
    [MemberData(nameof(StaticDrags))]
    public void The_static_joystick_holds_the_knob_within_115_units_while_the_speed_follows_the_pointer(float x, float y, float knobX, float knobY)
    {
        using var rig = new JoystickRig(useStatic: true);
        var offset = new Vector2(x, y);
        var home = rig.AreaAt;
        rig.PressFrame(offset);
        Vector3 step = default;
        for (var i = 0; i < 20; i++) step = rig.HoldFrame(offset);

        var knob = rig.Knob.Placement.LocalPosition;
        Assert.Equal(knobX, knob.X, Tolerance);
        Assert.Equal(knobY, knob.Y, Tolerance);
        Assert.Equal(0f, knob.Z);
        Assert.Equal(home, rig.AreaAt);
        var expected = MathF.Min(offset.Length() / JoystickRig.Radius, 1f) * JoystickRig.MaxSpeed;
        Assert.Equal(expected, Speed(step), 1e-3f);
    }

    [Fact]
    public void The_model_turns_a_tenth_of_the_way_each_frame_while_the_player_keeps_its_own_heading()
    {
        using var rig = new JoystickRig(useStatic: false);
        rig.PressFrame(new Vector2(100f, 0f));
        // the press frame turns from facing +z toward +x by a tenth of 90 degrees
        Assert.Equal(9f, Rotations.Angle(Quaternion.Identity, rig.Model.Placement.Rotation), 0.05f);
        Assert.True(rig.Model.Placement.Forward.X > 0f);

        for (var i = 0; i < 120; i++) rig.HoldFrame(new Vector2(100f, 0f));
        Assert.True(Vector3.Dot(rig.Model.Placement.Forward, Vector3.UnitX) > 0.9999f);
        Assert.Equal(Quaternion.Identity, rig.Player.Placement.Rotation);
    }

    [Fact]
    public void A_release_sends_the_joystick_home_and_hides_it_and_a_press_shows_it_again()
    {
        using var rig = new JoystickRig(useStatic: false);
        var home = rig.AreaAt;
        rig.PressFrame(new Vector2(0f, 400f));
        for (var i = 0; i < 20; i++) rig.HoldFrame(new Vector2(0f, 400f));
        Assert.True(rig.AreaAt.Y > home.Y + 100f, $"the area trails the finger: {rig.AreaAt}");
        Assert.Equal(1f, rig.AreaImage.Alpha, Tolerance);
        Assert.Equal(1f, rig.KnobImage.Alpha, Tolerance);
        Assert.Equal(1f, rig.Area.Placement.LocalScale.X, Tolerance);
        Assert.False(rig.Controller.mouseUp);
        Assert.True(rig.Running);

        rig.Release(new Vector2(0f, 400f));
        Assert.True(rig.Controller.mouseUp);
        Assert.False(rig.Running);
        rig.Host.Seconds(0.3);
        Near(home, rig.AreaAt);
        Near(home, rig.Knob.Placement.Position);
        Assert.Equal(new Vector3(0.75f), rig.Area.Placement.LocalScale);
        Assert.Equal(new Vector3(0.75f), rig.Knob.Placement.LocalScale);
        Assert.Equal(0f, rig.AreaImage.Alpha);
        Assert.Equal(0f, rig.KnobImage.Alpha);

        // the knob starts from the middle of the area and follows the finger
        rig.PressFrame(new Vector2(40f, 10f));
        Near(new Vector3(JoystickRig.At(new Vector2(40f, 10f)), 0f), rig.Knob.Placement.Position);
        rig.Host.Seconds(0.25);
        Assert.Equal(1f, rig.AreaImage.Alpha, Tolerance);
        Assert.Equal(1f, rig.Knob.Placement.LocalScale.X, Tolerance);
    }

    [Fact]
    public void Show_and_hide_run_on_their_own_curves_and_durations()
    {
        using var rig = new JoystickRig(useStatic: false);
        static float Eased(Ease ease, float from, float to, float elapsed, float duration) =>
            from + (to - from) * Easing.Apply(ease, elapsed / duration);

        // tweens advance from the frame after the press: four frames in, none has ended
        rig.PressFrame(new Vector2(5f, 0f));
        for (var i = 0; i < 4; i++) rig.HoldFrame(new Vector2(5f, 0f));
        var shown = 4 * Frame;
        Assert.Equal(Eased(Ease.OutElastic, 0.75f, 1f, shown, 0.15f), rig.Area.Placement.LocalScale.X, Tolerance);
        Assert.Equal(Eased(Ease.OutElastic, 0.75f, 1f, shown, 0.15f * 1.25f), rig.Knob.Placement.LocalScale.X, Tolerance);
        Assert.Equal(Eased(Tweener.DefaultEase, 0f, 1f, shown, 0.15f), rig.AreaImage.Alpha, Tolerance);
        Assert.Equal(Eased(Tweener.DefaultEase, 0f, 1f, shown, 0.15f), rig.KnobImage.Alpha, Tolerance);

        // a drag far up pulls the area away, so its way home can be watched
        for (var i = 0; i < 20; i++) rig.HoldFrame(new Vector2(0f, 400f));
        var pulled = rig.AreaAt;
        var home = new Vector3(JoystickRig.Home, 0f);
        rig.Release(new Vector2(0f, 400f));
        rig.Host.Frames(6);
        var hidden = 6 * Frame;
        Assert.Equal(Eased(Ease.InQuint, 1f, 0.75f, hidden, 0.15f), rig.Area.Placement.LocalScale.X, Tolerance);
        Assert.Equal(Eased(Ease.InQuint, 1f, 0.75f, hidden, 0.15f), rig.Knob.Placement.LocalScale.X, Tolerance);
        Assert.Equal(Eased(Tweener.DefaultEase, 1f, 0f, hidden, 0.15f), rig.KnobImage.Alpha, Tolerance);
        Near(Vector3.Lerp(pulled, home, Easing.Apply(Tweener.DefaultEase, hidden / 0.25f)), rig.AreaAt, 1e-2f);
    }

    [Fact]
    public void Without_a_player_a_release_still_hides_the_joystick()
    {
        using var rig = new JoystickRig(useStatic: false);
        rig.PressFrame(new Vector2(50f, 0f));
        rig.HoldFrame(new Vector2(50f, 0f));
        rig.Player.Destroy();
        rig.Host.Frame();

        rig.Release(new Vector2(50f, 0f));
        Assert.True(rig.Controller.mouseUp);
        rig.Host.Seconds(0.3);
        Near(new Vector3(JoystickRig.Home, 0f), rig.AreaAt);
        Assert.Equal(0f, rig.KnobImage.Alpha);
        Assert.DoesNotContain(rig.World.Console.Lines, l => l.Level == Engine.Diagnostics.LogLevel.Error);
    }
}
