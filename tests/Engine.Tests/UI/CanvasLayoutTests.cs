/*
 * Checks the screen rectangles that come out of canvas scale, anchors, pivots and offsets, with y
 * counted up from the bottom. UiFixture supplies a world, a screen of a chosen size and a canvas;
 * a test builds nodes below it and compares their ScreenRect with figures worked out by hand. The
 * last test applies ResizeByRatio, a layout chosen by the screen's height over its width, and
 * compares it with the CardScreens table.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class CanvasLayoutTests
{
    /// <summary>
    /// The logarithms of the width and height ratios are mixed by match, so 0.5 gives their
    /// geometric mean. For 1080 by 2400 against 1080 by 1920 the ratios are 1 and 1.25, and the
    /// square root of 1.25 is 1.118034.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 0.5f)]
    [InlineData(1080, 1920, 0.5f, 1f)]
    [InlineData(1080, 2400, 0.5f, 1.118034f)]
    [InlineData(1080, 2400, 0f, 1f)]
    [InlineData(1080, 2400, 1f, 1.25f)]
    [InlineData(1536, 2048, 0.5f, 1.231681f)]
    public void The_scale_blends_width_and_height_on_a_log_scale(int width, int height, float match, float expected) =>
        Assert.Equal(expected, UiCanvas.ScaleFor(new Vector2(width, height), UiCanvas.DefaultReferenceResolution, match), 4);

    [Fact]
    public void The_canvas_covers_the_screen_and_follows_a_resize()
    {
        using var ui = new UiFixture(540, 960);
        var canvas = ui.Canvas.Get<UiCanvas>()!;
        // Anchor and pivot are both the top right corner. At scale 0.5 the inset is 10 pixels and
        // the side 50, so x is 540 - 10 - 50 = 480 and y is 960 - 10 - 50 = 900.
        var corner = UiFixture.Node(ui.Canvas, "corner", Vector2.One, Vector2.One, new Vector2(-20, -20), new Vector2(100, 100)).Rect();

        Assert.Equal(0.5f, canvas.ScaleFactor, 4);
        UiAssert.Close(new Vector2(1080, 1920), canvas.Size);
        UiAssert.Close(new UiRect(0, 0, 540, 960), ui.Canvas.Rect().ScreenRect);
        UiAssert.Close(new UiRect(480, 900, 50, 50), corner.ScreenRect);

        ui.Screen.Resize(1080, 2400);
        ui.Host.Frame();

        UiAssert.Close(new UiRect(0, 0, 1080, 2400), ui.Canvas.Rect().ScreenRect);
        // 20 and 100 reference units at a scale of 1.118
        UiAssert.Close(new UiRect(1080 - 22.36f - 111.80f, 2400 - 22.36f - 111.80f, 111.80f, 111.80f), corner.ScreenRect, 0.02f);
    }

    [Fact]
    public void A_canvas_under_a_moved_plain_object_still_overlays_the_screen()
    {
        using var ui = new UiFixture(540, 960);
        var holder = ui.World.CreateObject("Core");
        // If the holder's move or doubling reached the canvas, the panel would be shifted or
        // larger than the 540 by 960 screen.
        holder.Placement.LocalPosition = new Vector3(7, -3, 2);
        holder.Placement.LocalScale = new Vector3(2, 2, 2);
        var container = UiSetup.NewCanvas("Container");
        holder.AddChild(container);
        var panel = UiFixture.Fill(container, "panel");

        ui.Host.Frame();

        UiAssert.Close(new UiRect(0, 0, 540, 960), panel.Rect().ScreenRect);
    }

    // the card layer's layout for the screen's aspect ratio, written against the node API alone
    private static void ResizeByRatio(RectNode layer, RectNode[] helpers, RectNode gif, Vector2 screen)
    {
        var r = screen.Y / screen.X;
        const float k = 16f / 9f;
        // Helpers 0 and 2 sit on the middle of the layer's left and right edges, so their distance
        // is its width in local units; D13 gives the height in the same way. Both measure when
        // called, so they follow changes made to the layer just before.
        float D02() => Vector2.Distance(new(helpers[0].LocalPosition.X, helpers[0].LocalPosition.Y), new(helpers[2].LocalPosition.X, helpers[2].LocalPosition.Y));
        float D13() => Vector2.Distance(new(helpers[1].LocalPosition.X, helpers[1].LocalPosition.Y), new(helpers[3].LocalPosition.X, helpers[3].LocalPosition.Y));
        // Takes insets from the four edges. The right and top ones change sign because OffsetMax
        // counts rightwards and upwards from the upper anchor.
        void SetRect(RectNode n, float left, float top, float right, float bottom)
        {
            n.OffsetMin = new(left, bottom);
            n.OffsetMax = new(-right, -top);
        }
        // A ratio from 1.5 up to 1.74 meets none of the branches and leaves the layer and the
        // square as they were.
        if ((double)r >= 1.87)
        {
            layer.AnchorMin = new(0, 0.5f);
            layer.AnchorMax = new(1, 0.5f);
            SetRect(layer, 0, 0, 0, 0);
            // Measured after the insets are cleared, otherwise the width would still lack the 20
            // units on each side.
            var d = D02();
            // The vertical anchors are equal, so the Y of SizeDelta is the height itself. On 1080
            // by 2400 the width is 1080 / 1.118 = 966 units, the height 1717 units, and that is
            // 1920 pixels.
            layer.SizeDelta = layer.SizeDelta with { Y = d * k };
            gif.SizeDelta = new(d, d);
        }
        else if ((double)r >= 1.74)
        {
            layer.AnchorMin = Vector2.Zero;
            layer.AnchorMax = Vector2.One;
            SetRect(layer, 0, 0, 0, 0);
            var d = D02();
            gif.SizeDelta = new(d, d);
        }
        else if (r < 1.5f)
        {
            layer.AnchorMin = new(0.5f, 0);
            layer.AnchorMax = new(0.5f, 1);
            SetRect(layer, 0, 0, 0, 0);
            // The mirrored case: the height is fixed by the anchors and the width follows from it.
            // On 1536 by 2048 that is 2048 * 9 / 16 = 1152 pixels.
            layer.SizeDelta = layer.SizeDelta with { X = D13() / k };
        }
    }

    public static TheoryData<int, int, UiRect, UiRect> CardScreens => new()
    {
        // r 1.778: the layer fills the screen, the video square spans its width
        { 1080, 1920, new UiRect(0, 0, 1080, 1920), new UiRect(0, 420, 1080, 1080) },
        // r 2.222: a full-width 9:16 band across the middle
        { 1080, 2400, new UiRect(0, 240, 1080, 1920), new UiRect(0, 660, 1080, 1080) },
        // r 1.6: the template's own layout (insets of 20 and 30 reference units, scale 1.0541)
        { 1200, 1920, new UiRect(21.082f, 31.623f, 1157.836f, 1856.754f), new UiRect(336.477f, 696.477f, 527.046f, 527.046f) },
        // r 1.333: a full-height 9:16 band down the middle; the square keeps its size (500 units at 1.2317)
        { 1536, 2048, new UiRect(192, 0, 1152, 2048), new UiRect(460.080f, 716.080f, 615.841f, 615.841f) },
    };

    [Theory]
    [MemberData(nameof(CardScreens))]
    public void The_ad_card_layout_table_comes_out_as_plain_node_maths(int width, int height, UiRect layerOnScreen, UiRect gifOnScreen)
    {
        using var ui = new UiFixture(width, height);
        var card = UiFixture.Fill(ui.Canvas, "Card");
        var layerObj = UiFixture.Fill(card, "responsive");
        var layer = layerObj.Rect();
        layer.OffsetMin = new(20, 30);
        layer.OffsetMax = new(-20, -30);
        // The order left, bottom, right, top matters, because ResizeByRatio pairs helpers 0 with 2
        // and 1 with 3.
        Vector2[] edges = [new(0, 0.5f), new(0.5f, 0), new(1, 0.5f), new(0.5f, 1)];
        var helpers = edges.Select((e, i) => UiFixture.Node(layerObj, $"size{i}", e, new Vector2(0.5f), Vector2.Zero, Vector2.Zero).Rect()).ToArray();
        var gif = UiFixture.Node(layerObj, "gif", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(500, 500)).Rect();

        ResizeByRatio(layer, helpers, gif, new Vector2(width, height));

        // No frame runs between the layout and this check, so ScreenRect has to reflect the new
        // anchors and sizes at once.
        UiAssert.Close(layerOnScreen, layer.ScreenRect);
        UiAssert.Close(gifOnScreen, gif.ScreenRect);
    }
}
