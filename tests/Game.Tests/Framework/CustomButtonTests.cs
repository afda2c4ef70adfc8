/*
 * Checks that a CustomActionButton fires its action once per accepted tap, at once or after a
 * delay, and keeps its UiButton locked while the scale swells and settles. Make builds a canvas
 * with one button and hangs a counter on each of two events: Fired on the custom action,
 * BoundOnButton on the UiButton's own click. Time moves only when a test runs frames, and Tap
 * itself runs two, so adding a tap or frame shifts every later expectation.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Pevo.UI;

namespace Game.Tests.Framework;

public sealed class CustomButtonTests
{
    // the default 540 x 960 screen shows the 1080 x 1920 canvas at half size: the button's middle is the screen's
    private const float X = 270f;
    private const float Y = 480f;

    private sealed class Rig
    {
        public required TestWorld T { get; init; }
        public required SceneObject Object { get; init; }
        public required UiButton Button { get; init; }
        public required CustomActionButton Custom { get; init; }
        public int Fired { get; set; }
        public int BoundOnButton { get; set; }

        /// <summary>A tap through the UI's event system: down on one frame, up on the next.</summary>
        public void Tap()
        {
            T.Host.PressPointer(X, Y);
            T.Host.Frame();
            T.Host.ReleasePointer(X, Y);
            T.Host.Frame();
        }
    }

    private static Rig Make(TestWorld t, bool delayed = false, Vector3? scale = null)
    {
        UiSetup.RegisterEvents(t.World);
        var canvas = UiSetup.NewCanvas("Canvas");
        var obj = canvas.CreateNode("Button");
        obj.Rect().SizeDelta = new Vector2(300, 300);
        obj.Placement.LocalScale = scale ?? Vector3.One;
        obj.Add<UiImage>();
        var button = obj.Add<UiButton>();
        var custom = obj.Add(new CustomActionButton { delayed = delayed });
        t.World.Place(canvas);
        // The rig exists before the listeners are added because both lambdas count into it.
        var rig = new Rig { T = t, Object = obj, Button = button, Custom = custom };
        custom.action.AddBuildListener(() => rig.Fired++);
        button.onClick.AddBuildListener(() => rig.BoundOnButton++);
        t.Host.Frame();
        return rig;
    }

    private static void AssertScale(Vector3 expected, SceneObject obj)
    {
        var s = obj.Placement.LocalScale;
        Assert.Equal(expected.X, s.X, 4);
        Assert.Equal(expected.Y, s.Y, 4);
        Assert.Equal(expected.Z, s.Z, 4);
    }

    [Fact]
    public void A_press_fires_at_once_swells_and_returns_to_a_uniform_scale_and_locks_the_button_meanwhile()
    {
        using var t = new TestWorld();
        // Starting from a height of 0.8 shows that the swell goes to 1.1 on each axis and the
        // return goes to 1, not back to the starting scale.
        var rig = Make(t, scale: new Vector3(1f, 0.8f, 1f));

        rig.Tap();
        var pressed = t.World.Clock.Time;
        Assert.Equal(1, rig.Fired);
        Assert.False(rig.Button.interactable);

        t.Host.Frames(6);
        AssertScale(new Vector3(1.1f), rig.Object);

        // a tap while the animation runs does nothing
        rig.Tap();
        Assert.Equal(1, rig.Fired);
        Assert.True(t.World.Clock.Time - pressed < 0.22);
        Assert.False(rig.Button.interactable);

        // the way back starts on the frame after the swell ends: 6 + 8 frames in all
        t.Host.Frames(5);
        Assert.False(rig.Button.interactable);
        t.Host.Frame();
        AssertScale(new Vector3(1f), rig.Object);
        Assert.True(rig.Button.interactable);
        Assert.InRange(t.World.Clock.Time - pressed, 0.22 - 1e-6, 0.25);

        rig.Tap();
        Assert.Equal(2, rig.Fired);
        // Two and not three: the tap during the animation did not reach the UiButton's own
        // listeners either.
        Assert.Equal(2, rig.BoundOnButton);
    }

    [Fact]
    public void A_delayed_button_fires_a_sixth_of_a_second_later_while_still_locked()
    {
        using var t = new TestWorld();
        var rig = Make(t, delayed: true);

        rig.Tap();
        Assert.Equal(0, rig.Fired);
        // The delay is pinned to the frame: nothing after 8 frames, fired on the ninth, with the
        // lock still held.
        t.Host.Frames(8);
        Assert.Equal(0, rig.Fired);
        t.Host.Frame();
        Assert.Equal(1, rig.Fired);
        Assert.False(rig.Button.interactable);
    }

    [Fact]
    public void A_button_disabled_and_enabled_again_fires_once_per_press_and_keeps_its_scene_listeners()
    {
        using var t = new TestWorld();
        var rig = Make(t);

        // Enabling adds a run-time listener and disabling has to remove it. If it did not, these
        // cycles would pile listeners up and one tap would fire several times.
        for (var i = 0; i < 3; i++)
        {
            rig.Object.Active = false;
            rig.Object.Active = true;
        }
        rig.Custom.Enabled = false;
        rig.Custom.Enabled = true;

        Assert.Equal(1, rig.Button.onClick.RunTimeListenerCount);
        Assert.Equal(1, rig.Button.onClick.BuildListenerCount);
        rig.Tap();
        Assert.Equal(1, rig.Fired);
        Assert.Equal(1, rig.BoundOnButton);

        rig.Custom.Enabled = false;
        Assert.Equal(0, rig.Button.onClick.RunTimeListenerCount);
        // 20 frames outlast the 14 of the first tap's animation, so the button takes taps again.
        // Its own listener then counts 2 while the disabled component stays at 1.
        t.Host.Frames(20);
        rig.Tap();
        Assert.Equal(1, rig.Fired);
        Assert.Equal(2, rig.BoundOnButton);
    }
}
