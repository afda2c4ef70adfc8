/*
 * Runs the on-screen cursor overlay on a headless host and checks what it shows: where the cursor
 * sits, which picture it wears, how the press ring fades and when the click animation plays. Each
 * test builds its own Overlay fixture, gives the host pointer input, runs frames and then reads
 * the nodes, images and animator. Input goes in before the frame whose result is checked, so an
 * assertion needs a frame after the input it depends on. Settings reach the cursor either through
 * setUp, before the overlay is placed in the world, or directly between frames. The fixture owns
 * the world, and disposing it ends both.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Hosting;
using Engine.Images;
using Engine.Rendering;
using Engine.UI;
using Game.Content.Overlays;

namespace Game.Tests.Game;

public sealed class CursorCanvasTests
{
    /// <summary>
    /// The overlay on a top canvas of a 540 x 960 screen, with the shipped cursor pictures loaded
    /// from the test's output folder.
    /// </summary>
    private sealed class Overlay : IDisposable
    {
        /// <summary>
        /// The two hooks run at different moments. The resources hook runs before the overlay is
        /// built, so pictures registered there are found by the first load. The setUp hook runs on
        /// the built cursor before the canvas enters the world, so its values are in place before
        /// the first frame.
        /// </summary>
        public Overlay(float step = HeadlessHost.DefaultStep, int width = 540, int height = 960,
            Action<CursorCanvas>? setUp = null, Action<World>? resources = null)
        {
            World = new World();
            // The pictures are read from an Assets folder beside the test assembly, so the build
            // must copy them there.
            World.Resources.AssetsFolder = Path.Combine(AppContext.BaseDirectory, "Assets");
            World.Resources.AddLoader(new SpriteLoader());
            resources?.Invoke(World);
            World.Screen.Resize(width, height);
            Host = new HeadlessHost(World, step);

            var canvas = UiSetup.NewCanvas("TopCanvas", sortOrder: 100);
            Root = CursorOverlay.Build();
            Cursor = Root.Get<CursorCanvas>()!;
            setUp?.Invoke(Cursor);
            canvas.AddChild(Root);
            World.Place(canvas);
        }

        public World World { get; }

        public HeadlessHost Host { get; }

        public SceneObject Root { get; }

        public CursorCanvas Cursor { get; }

        public RectNode Holder => Cursor.cursorHolder!;

        public UiImage Image => Cursor.cursorImage!;

        public RectNode Ring => Cursor.highlightTransform!;

        public UiImage RingImage => Ring.Owner.Get<UiImage>()!;

        public Animator Click => Cursor.clickAnimator!;

        /// <summary>
        /// Throws on a missing picture instead of returning null, because Assert.Same would pass
        /// with null on both sides. The tests compare by reference, so they also rely on repeated
        /// loads of one path giving the same sprite.
        /// </summary>
        public Sprite Picture(string path) => World.Resources.Load<Sprite>(path) ?? throw new InvalidOperationException($"no picture {path}");

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// Compares X and Y to three decimals and ignores Z, which has no meaning for a place on the
    /// screen.
    /// </summary>
    private static void Near(Vector2 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
    }

    /// <summary>
    /// Covers a point inside the screen, one beyond each of the four edges, and corners, on several
    /// screen sizes. Each axis is limited on its own: on 540 x 960 the pointer (-10, 2000) gives
    /// (0, 960), while (700, 300) changes only X and gives (540, 300).
    /// </summary>
    [Theory]
    [InlineData(540, 960, 123f, 456f, 123f, 456f)]
    [InlineData(540, 960, -50f, 300f, 0f, 300f)]
    [InlineData(540, 960, 700f, 300f, 540f, 300f)]
    [InlineData(540, 960, 200f, -20f, 200f, 0f)]
    [InlineData(540, 960, 200f, 1200f, 200f, 960f)]
    [InlineData(540, 960, -10f, 2000f, 0f, 960f)]
    [InlineData(540, 960, 900f, -900f, 540f, 0f)]
    [InlineData(300, 500, 320f, 520f, 300f, 500f)]
    [InlineData(300, 500, 320f, -1f, 300f, 0f)]
    [InlineData(1080, 1920, 1500f, 1000f, 1080f, 1000f)]
    public void The_cursor_follows_the_pointer_and_stays_on_the_nearest_screen_edge_beyond_it(
        int width, int height, float x, float y, float expectedX, float expectedY)
    {
        using var o = new Overlay(width: width, height: height);
        o.Host.MovePointer(x, y);
        o.Host.Frame();

        var expected = new Vector2(expectedX, expectedY);
        Near(expected, o.Holder.Position);
        // the picture's hot spot sits on the holder, so it is on the edge too
        Near(expected, o.Image.Node!.Position);
        // No setUp is given here, so 0.5 is the cursor size the overlay is built with.
        Assert.Equal(new Vector3(0.5f), o.Holder.LocalScale);
    }

    [Fact]
    public void The_holder_takes_the_cursor_size_and_follows_a_moving_pointer_every_frame()
    {
        using var o = new Overlay(setUp: c => c.cursorSize = 0.8f);
        o.Host.MovePointer(10, 10);
        o.Host.Frame();
        o.Host.MovePointer(500, 900);
        o.Host.Frame();

        Near(new Vector2(500, 900), o.Holder.Position);
        Assert.Equal(new Vector3(0.8f), o.Holder.LocalScale);
        // The size changes between two frames with no new pointer input, so the holder must take
        // its scale from the field on each frame and not just once at start.
        o.Cursor.cursorSize = 0.3f;
        o.Host.Frame();
        Assert.Equal(new Vector3(0.3f), o.Holder.LocalScale);
    }

    /// <summary>
    /// The columns are type, picture while up, picture while down, and the picture that gives the
    /// pivot. Types 6 and 7 are reversed: they show the ".2" picture while up and the plain one
    /// while down. The pivot still comes from the plain picture, which for those two is the one
    /// shown while pressed.
    /// </summary>
    [Theory]
    [InlineData(CursorCanvas.CursorType.Default, "cursors/hand_outline", "cursors/hand_outline_pressed", "cursors/hand_outline")]
    [InlineData(CursorCanvas.CursorType.Cursor_1, "cursors/cursor1", "cursors/cursor1.2", "cursors/cursor1")]
    [InlineData(CursorCanvas.CursorType.Cursor_2, "cursors/cursor2", "cursors/cursor2.2", "cursors/cursor2")]
    [InlineData(CursorCanvas.CursorType.Cursor_3, "cursors/cursor3", "cursors/cursor3.2", "cursors/cursor3")]
    [InlineData(CursorCanvas.CursorType.Cursor_4, "cursors/cursor4", "cursors/cursor4.2", "cursors/cursor4")]
    [InlineData(CursorCanvas.CursorType.Cursor_5, "cursors/cursor5", "cursors/cursor5.2", "cursors/cursor5")]
    [InlineData(CursorCanvas.CursorType.Cursor_6, "cursors/cursor6.2", "cursors/cursor6", "cursors/cursor6")]
    [InlineData(CursorCanvas.CursorType.Cursor_7, "cursors/cursor7.2", "cursors/cursor7", "cursors/cursor7")]
    [InlineData(CursorCanvas.CursorType.Cursor_8, "cursors/cursor8", "cursors/cursor8.2", "cursors/cursor8")]
    public void Each_cursor_type_shows_its_shipped_up_and_down_pictures_with_the_plain_pictures_pivot(
        CursorCanvas.CursorType type, string up, string down, string pivotOf)
    {
        using var o = new Overlay(setUp: c => c.cursorType = type);
        o.Host.MovePointer(270, 480);
        o.Host.Frame();

        var pivotPicture = o.Picture(pivotOf);
        Assert.Equal(new Vector2(128), pivotPicture.Size);
        Assert.Same(o.Picture(up), o.Image.sprite);
        // A sprite's pivot is in pixels and a node's is a fraction of its size, hence the
        // division.
        Assert.Equal(pivotPicture.Pivot / pivotPicture.Size, o.Image.Node!.Pivot);
        // both pictures of a pair put their hot spot on the same pixel
        Assert.Equal(pivotPicture.Pivot, o.Picture(up).Pivot);
        Assert.Equal(pivotPicture.Pivot, o.Picture(down).Pivot);

        o.Host.PressPointer(270, 480);
        o.Host.Frame();
        Assert.Same(o.Picture(down), o.Image.sprite);
        // A second frame with the pointer held shows that the down picture lasts as long as the
        // press, not just for the frame in which it began.
        o.Host.Frame();
        Assert.Same(o.Picture(down), o.Image.sprite);

        o.Host.ReleasePointer(270, 480);
        o.Host.Frame();
        Assert.Same(o.Picture(up), o.Image.sprite);
    }

    [Fact]
    public void Switching_to_Cursor_6_at_run_time_shows_its_reversed_pictures_from_the_next_frame_on()
    {
        // pictures of different sizes and pivots, so a pivot taken from the wrong one shows
        var plain = new Sprite(new PixelTexture(64, 32), new Vector2(16, 24), "cursor6");
        var dotTwo = new Sprite(new PixelTexture(128, 128), new Vector2(100, 100), "cursor6.2");
        using var o = new Overlay(resources: w =>
        {
            // These take the place of the shipped pictures at the same paths. The default hand
            // picture is not registered, so it still comes from the Assets folder.
            w.Resources.Register("cursors/cursor6", plain);
            w.Resources.Register("cursors/cursor6.2", dotTwo);
        });
        o.Host.MovePointer(100, 100);
        o.Host.Frame();
        Assert.Same(o.Picture("cursors/hand_outline"), o.Image.sprite);

        o.Cursor.cursorType = CursorCanvas.CursorType.Cursor_6;
        o.Host.Frame();
        Assert.Same(dotTwo, o.Image.sprite);
        // The plain picture gives 16/64 = 0.25 and 24/32 = 0.75. Taking the pivot from the picture
        // on show would give 100/128, about 0.78, on both axes.
        Assert.Equal(new Vector2(0.25f, 0.75f), o.Image.Node!.Pivot);
        // the hot spot, not the picture's centre, is on the pointer
        Near(new Vector2(100, 100), o.Image.Node.Position);

        o.Host.PressPointer(100, 100);
        o.Host.Frame();
        Assert.Same(plain, o.Image.sprite);

        o.Host.ReleasePointer(100, 100);
        o.Host.Frame();
        Assert.Same(dotTwo, o.Image.sprite);
    }

    [Fact]
    public void A_cursor_type_outside_the_list_keeps_the_pictures_it_had()
    {
        using var o = new Overlay(setUp: c => c.cursorType = CursorCanvas.CursorType.Cursor_3);
        o.Host.Frame();
        var pivot = o.Image.Node!.Pivot;

        // C# casts any integer to an enum without a check, so the component can meet a value that
        // has no pictures.
        o.Cursor.cursorType = (CursorCanvas.CursorType)9;
        o.Host.Frame();
        o.Host.PressPointer(50, 50);
        o.Host.Frame();

        // The press came after the bad value was set, so seeing the down picture of Cursor_3
        // proves that the whole pair was kept, not only the picture on show at the time.
        Assert.Same(o.Picture("cursors/cursor3.2"), o.Image.sprite);
        Assert.Equal(pivot, o.Image.Node.Pivot);
        Assert.DoesNotContain(o.World.Console.Lines, l => l.Level == Engine.Diagnostics.LogLevel.Error);
    }

    /// <summary>
    /// Two frame lengths tell a fade counted in frames from one counted in seconds: 40 frames last
    /// about 0.67 s at 1/60 and 2 s at 1/20, yet the recorded values must be the same.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 20f)]
    public void A_press_released_the_next_frame_shows_the_down_picture_once_and_the_ring_fades_for_forty_frames(float step)
    {
        using var o = new Overlay(step);
        o.Host.MovePointer(60, 60);
        o.Host.Frames(45);
        // the fade also ran once after start and is over by now
        Assert.Equal(0f, o.RingImage.colour.a);
        var up = o.Picture("cursors/hand_outline");
        var down = o.Picture("cursors/hand_outline_pressed");

        var alphas = new List<float>();
        var scales = new List<float>();
        // Called once after each frame from the press on, so index i holds the state after frame i
        // + 1. One press frame, one release frame and 45 more give 47 samples: 40 for the fade and
        // 7 for the rest after it.
        void Record()
        {
            alphas.Add(o.RingImage.colour.a);
            scales.Add(o.Ring.LocalScale.X);
        }

        o.Host.PressPointer(120, 300);
        o.Host.Frame();
        Record();
        Assert.Same(down, o.Image.sprite);
        Near(new Vector2(120, 300), o.Ring.Position);
        Near(new Vector2(120, 300), o.Click.Placement.Position);

        o.Host.ReleasePointer(120, 300);
        o.Host.Frame();
        Record();
        Assert.Same(up, o.Image.sprite);

        o.Host.MovePointer(400, 800);
        for (var i = 0; i < 45; i++)
        {
            o.Host.Frame();
            Record();
        }

        // one step per frame whatever the frame's length: 40 frames from 1 to 0 and from 1 to 1.4
        for (var frame = 1; frame <= 40; frame++)
        {
            // The press frame already takes the first step, so frame 1 reads 0.975 and 1.01, frame
            // 20 reads 0.5 and 1.2, and frame 40 reads 0 and 1.4.
            Assert.Equal(1f - 0.025f * frame, alphas[frame - 1], 4);
            Assert.Equal(1f + 0.01f * frame, scales[frame - 1], 4);
        }
        // Compared without tolerance: repeatedly subtracting 0.025 in floating point can leave a
        // small remainder, and the fade has to end on exactly zero.
        Assert.Equal(0f, alphas[39]);
        Assert.All(alphas.Skip(40), a => Assert.Equal(0f, a));
        Assert.All(scales.Skip(40), s => Assert.Equal(1.4f, s, 4));
        Assert.Equal(Colour.White.WithAlpha(0f), o.RingImage.colour);
        Assert.Same(up, o.Image.sprite);
        // the ring stays where the press was; the cursor has moved on
        Near(new Vector2(120, 300), o.Ring.Position);
        Near(new Vector2(400, 800), o.Holder.Position);
    }

    [Fact]
    public void A_new_press_restarts_the_ring_at_full_opacity_where_the_pointer_is()
    {
        using var o = new Overlay();
        o.Host.PressPointer(100, 100);
        o.Host.Frame();
        o.Host.ReleasePointer(100, 100);
        o.Host.Frames(10);
        // Eleven steps have passed, one in the press frame and ten after it, which leaves 0.725.
        Assert.Equal(1f - 0.025f * 11, o.RingImage.colour.a, 4);

        o.Host.PressPointer(300, 700);
        o.Host.Frame();

        // Back at full opacity and then one step down within the same frame. Had the old fade
        // simply gone on, this would read 0.7.
        Assert.Equal(0.975f, o.RingImage.colour.a, 4);
        Assert.Equal(1.01f, o.Ring.LocalScale.X, 4);
        Near(new Vector2(300, 700), o.Ring.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_ring_is_turned_on_at_start_only_when_the_highlight_is_on(bool isHighlightOn)
    {
        using var o = new Overlay(setUp: c => c.isHighlightOn = isHighlightOn);
        // The ring is off before the first frame in both cases, so what is seen after that frame
        // was decided at start.
        Assert.False(o.Ring.Owner.Active);

        o.Host.Frame();

        Assert.Equal(isHighlightOn, o.Ring.Owner.IsActiveInTree);
        Assert.Same(o.Root, o.Ring.Owner.Parent);
        // The opening fade takes its first step in both cases, so it does not depend on the ring
        // object being active.
        Assert.Equal(0.975f, o.RingImage.colour.a, 4);
    }

    [Fact]
    public void Every_press_pops_the_click_animation_which_settles_back_to_hidden()
    {
        using var o = new Overlay();
        o.Host.Frames(2);
        Assert.True(o.Click.IsInState("idle"));
        // Hidden means scaled to zero; the object itself is not switched off.
        Assert.Equal(Vector3.Zero, o.Click.Placement.LocalScale);

        o.Host.PressPointer(200, 200);
        o.Host.Frame();
        Assert.True(o.Click.IsInState("clicked"));
        o.Host.Frames(4);
        // A lower bound partway through the pop, loose enough not to pin the exact curve of the
        // clip.
        Assert.True(o.Click.Placement.LocalScale.X > 0.5f);

        o.Host.ReleasePointer(200, 200);
        o.Host.Seconds(0.5);
        Assert.True(o.Click.IsInState("idle"));
        Assert.Equal(Vector3.Zero, o.Click.Placement.LocalScale);

        // A second press from rest shows that the animation can be triggered again and is not used
        // up by the first one.
        o.Host.PressPointer(200, 200);
        o.Host.Frame();
        Assert.True(o.Click.IsInState("clicked"));
    }

    [Fact]
    public void Nothing_in_the_overlay_takes_pointer_hits()
    {
        using var o = new Overlay();
        o.Host.Frame();
        // Inactive objects are included because the ring may be switched off. A graphic that took
        // hits on this top canvas could catch presses meant for the interface below it.
        Assert.All(o.Root.GetAllInSubtree<UiGraphic>(includeInactive: true), g => Assert.False(g.takesPointerHits));
    }
}
