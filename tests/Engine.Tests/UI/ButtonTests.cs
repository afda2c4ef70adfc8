/*
 * Checks the event lists behind buttons, and the buttons' clicks and tints. An event keeps build
 * listeners, which belong to a template and are carried over to its copies, apart from run-time
 * listeners, which belong to one instance. The event tests call Invoke directly; the others send
 * pointer input through a UiFixture and count the clicks. Screen point (540, 960) is the middle,
 * where the test squares are placed by default.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public class ButtonTests
{
    /// <summary>
    /// Bound through the method Count rather than a lambda, so the listener's target is a component
    /// that a copy can replace with its own.
    /// </summary>
    private sealed class Counter : Component
    {
        public int clicks;
        public List<string> calls = new();

        public void Count() => clicks++;

        public void Note(string what) => calls.Add(what);
    }

    [Fact]
    public void Build_listeners_run_first_and_survive_the_removal_of_run_time_ones()
    {
        var calls = new List<string>();
        var e = new UiEvent();
        // The two kinds are added in mixed order on purpose. The call order must be the build
        // listeners first, then the run-time ones, each in the order they were added.
        e.AddListener(() => calls.Add("run 1"));
        e.AddBuildListener(() => calls.Add("bound 1"));
        // Kept in a variable because removal needs an equal delegate, and writing the same lambda
        // again would create a different one.
        Action second = () => calls.Add("run 2");
        e.AddListener(second);
        e.AddListener(() => calls.Add("run 3"));
        e.AddBuildListener(() => calls.Add("bound 2"));

        e.Invoke();
        Assert.Equal(["bound 1", "bound 2", "run 1", "run 2", "run 3"], calls);

        calls.Clear();
        e.RemoveListener(second);
        e.Invoke();
        Assert.Equal(["bound 1", "bound 2", "run 1", "run 3"], calls);

        calls.Clear();
        e.RemoveRunTimeListeners();
        e.Invoke();
        Assert.Equal(["bound 1", "bound 2"], calls);
        Assert.Equal(0, e.RunTimeListenerCount);
    }

    [Fact]
    public void A_listener_that_throws_is_reported_and_the_others_still_run()
    {
        using var ui = new UiFixture();
        var ran = new List<int>();
        var e = new UiEvent();
        e.AddBuildListener(() => ran.Add(1));
        e.AddListener(() => throw new InvalidOperationException("broken"));
        e.AddListener(() => ran.Add(3));

        // The console passed in receives the exception, so Invoke returns normally and listener 3
        // still runs.
        e.Invoke(ui.World.Console);

        Assert.Equal([1, 3], ran);
        Assert.Contains(ui.World.Console.Lines, l => l.Text.Contains("broken"));
    }

    [Fact]
    public void A_template_copys_bound_listener_calls_the_copys_own_component()
    {
        using var ui = new UiFixture();
        var template = UiSetup.NewCanvas("Card");
        var counter = template.Add(new Counter());
        var ok = UiFixture.Square(template, "ok");
        var button = ok.Add(new UiButton());
        // Bound to the template's own counter. Each copy has to point this listener at its own
        // Counter, or every click would count on the template.
        button.onClick.AddBuildListener(counter.Count);

        var first = ui.World.CopyTemplate(template);
        var second = ui.World.CopyTemplate(template);
        // Added to the first copy only. It must not show up on the template's button, which is
        // checked at the end.
        first.FindChild("ok")!.Get<UiButton>()!.onClick.AddListener(() => first.Get<Counter>()!.Note("run-time"));
        ui.Tap(540, 960);

        // the two copies overlap: the later one is on top and takes the click
        Assert.Equal(1, second.Get<Counter>()!.clicks);
        Assert.Equal(0, first.Get<Counter>()!.clicks);
        Assert.Equal(0, counter.clicks);

        // With the upper copy inactive, the same tap reaches the first one and runs both its bound
        // and its run-time listener.
        second.Active = false;
        ui.Tap(540, 960);
        Assert.Equal(1, first.Get<Counter>()!.clicks);
        Assert.Equal(["run-time"], first.Get<Counter>()!.calls);
        Assert.Equal(0, counter.clicks);
        Assert.Equal(0, button.onClick.RunTimeListenerCount);
    }

    // a button in the middle of the screen, a second one beside it, both on a full-screen background
    private sealed class Buttons : IDisposable
    {
        /// <summary>
        /// Owned by this class and disposed with it, so each test only needs one using.
        /// </summary>
        public readonly UiFixture Ui = new();
        public readonly UiButton A;
        public readonly UiButton B;
        public readonly CanvasGroup Group;
        public int aClicks, bClicks;

        public Buttons()
        {
            // Gives presses beside the buttons something to land on.
            UiFixture.Fill(Ui.Canvas, "background").Add(new UiImage());
            var panel = UiFixture.Fill(Ui.Canvas, "panel");
            // Sits on the panel above both buttons, so switching it off affects A and B together.
            Group = panel.Add(new CanvasGroup());
            A = UiFixture.Square(panel, "A").Add(new UiButton());
            A.onClick.AddListener(() => aClicks++);
            var b = UiFixture.Square(panel, "B");
            // Moves B 300 to the right of the middle, which puts it at x = 540 + 300 = 840 in the
            // taps below.
            b.Rect().AnchoredPosition = new Vector2(300, 0);
            B = b.Add(new UiButton());
            B.onClick.AddListener(() => bClicks++);
        }

        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void A_click_needs_the_press_and_the_release_over_the_same_button()
    {
        using var s = new Buttons();

        s.Ui.Tap(540, 960);
        Assert.Equal(1, s.aClicks);

        // Pressed on A, dragged through a point between, released over B: neither button counts a
        // click.
        s.Ui.Press(540, 960);
        s.Ui.Host.MovePointer(700, 900);
        s.Ui.Host.Frame();
        s.Ui.Release(840, 960);
        Assert.Equal((1, 0), (s.aClicks, s.bClicks));

        // The reverse case: the press is on the background, so the release over A does not count.
        s.Ui.Press(100, 100);
        s.Ui.Release(540, 960);
        Assert.Equal(1, s.aClicks);

        // leaving the button and coming back before the release still clicks
        s.Ui.Press(540, 960);
        s.Ui.Host.MovePointer(100, 100);
        // The frame is needed for the button to notice that the pointer has left.
        s.Ui.Host.Frame();
        s.Ui.Release(545, 965);
        Assert.Equal(2, s.aClicks);

        // down and up within one frame
        s.Ui.Host.PressPointer(840, 960);
        // No frame runs between press and release, so the button must handle both edges at once
        // and not rely on seeing a held state.
        s.Ui.Host.ReleasePointer(840, 960);
        s.Ui.Host.Frame();
        Assert.Equal(1, s.bClicks);
    }

    [Fact]
    public void A_button_clicks_only_when_it_and_its_groups_are_interactable_at_press_and_release()
    {
        using var s = new Buttons();

        // Off at the press and on at the release is not enough. The next block tries it the other
        // way round.
        s.A.interactable = false;
        s.Ui.Press(540, 960);
        s.A.interactable = true;
        s.Ui.Release(540, 960);
        Assert.Equal(0, s.aClicks);

        s.Ui.Press(540, 960);
        s.A.interactable = false;
        s.Ui.Release(540, 960);
        Assert.Equal(0, s.aClicks);
        s.A.interactable = true;

        // The button's own flag is true here; the group above it alone stops the click.
        s.Group.interactable = false;
        s.Ui.Tap(540, 960);
        Assert.Equal(0, s.aClicks);
        s.Group.interactable = true;

        s.A.Enabled = false;
        s.Ui.Tap(540, 960);
        Assert.Equal(0, s.aClicks);
        s.A.Enabled = true;

        // A click with everything switched back on, which shows that the zeros above came from the
        // flags and not from a tap that missed.
        s.Ui.Tap(540, 960);
        Assert.Equal(1, s.aClicks);
    }

    [Fact]
    public void The_target_image_takes_the_pressed_and_disabled_tints()
    {
        using var s = new Buttons();
        var image = s.A.Owner.Get<UiImage>()!;
        s.A.pressedColour = new Colour(0.5f, 0.5f, 0.5f, 1f);
        s.A.disabledColour = new Colour(1f, 1f, 1f, 0.25f);

        // Tint is what the button applies to the image, white meaning unchanged.
        Assert.Equal(Colour.White, image.Tint);
        s.Ui.Press(540, 960);
        Assert.True(s.A.IsPressed);
        Assert.Equal(s.A.pressedColour, image.Tint);
        s.Ui.Release(540, 960);
        Assert.False(s.A.IsPressed);
        Assert.Equal(Colour.White, image.Tint);

        s.Group.interactable = false;
        // No frame has run since the group was switched off, so the tint has to follow the flag
        // without waiting for one.
        Assert.Equal(s.A.disabledColour, image.Tint);
        // the image's own colour is left for the scene to set
        Assert.Equal(Colour.White, image.colour);
    }
}
