/*
 * Checks where VerticalLayout puts child rows, by comparing their screen rectangles after a frame
 * or a direct Layout() call. Both tests start from the same padded list, whose inner area is 370 x
 * 930 with its lower left corner at (110, 540). Screen Y points up, so rows further down the list
 * have smaller Y values.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public class VerticalLayoutTests
{
    // a 400 x 1000 list whose top-left corner is at (100, 1500) on a 1080 x 1920 screen
    private static (UiFixture Ui, SceneObject List, VerticalLayout Layout) List()
    {
        // The caller owns the fixture and has to dispose it, which the tests do with a using on
        // the returned value.
        var ui = new UiFixture();
        var list = UiFixture.Node(ui.Canvas, "list", new Vector2(0, 1), new Vector2(0, 1), new Vector2(100, -420), new Vector2(400, 1000));
        // The padding order is left, right, top, bottom: 400 - 10 - 20 = 370 wide and 1000 - 30 -
        // 40 = 930 high.
        var layout = list.Add(new VerticalLayout { padding = new UiPadding(10, 20, 30, 40), spacing = 25 });
        return (ui, list, layout);
    }

    private static SceneObject Row(SceneObject list, string name, float width, float height) =>
        UiFixture.Node(list, name, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(width, height));

    [Fact]
    public void Active_children_stack_from_the_top_inside_the_padding_with_spacing()
    {
        var (ui, list, layout) = List();
        using var _ = ui;
        var a = Row(list, "a", 100, 100);
        var hidden = Row(list, "hidden", 100, 300);
        // If the inactive row took part, b would move down by its 300 and one more spacing.
        hidden.Active = false;
        var b = Row(list, "b", 200, 50);
        // A different pivot must not shift the row, because the layout places rectangles and not
        // pivots.
        b.Rect().Pivot = new Vector2(0, 1);
        var c = Row(list, "c", 380, 70);

        ui.Host.Frame();

        // The inner top is 1500 - 30 = 1470, so a starts at 1370. Then b is at 1370 - 25 - 50 =
        // 1295 and c at 1295 - 25 - 70 = 1200.
        UiAssert.Close(new UiRect(110, 1370, 100, 100), a.Rect().ScreenRect);
        UiAssert.Close(new UiRect(110, 1295, 200, 50), b.Rect().ScreenRect);
        UiAssert.Close(new UiRect(110, 1200, 380, 70), c.Rect().ScreenRect);

        // a page that grows pushes the ones below it down on the next frame
        a.Rect().Height = 160;
        ui.Host.Frame();
        UiAssert.Close(new UiRect(110, 1235, 200, 50), b.Rect().ScreenRect);

        layout.childAlignment = UiAlignment.Bottom;
        layout.controlChildWidth = true;
        layout.forceExpandWidth = true;
        // Applies the changed settings at once, without waiting for a frame.
        layout.Layout();
        // 160 + 50 + 70 + 2 x 25 = 330 of 930: the stack sits 600 lower, each row 370 wide
        UiAssert.Close(new UiRect(110, 710, 370, 160), a.Rect().ScreenRect);
        UiAssert.Close(new UiRect(110, 540, 370, 70), c.Rect().ScreenRect);
    }

    [Fact]
    public void Controlled_heights_share_the_free_space_when_forced_to_expand()
    {
        var (ui, list, layout) = List();
        using var _ = ui;
        layout.controlChildHeight = true;
        layout.forceExpandHeight = true;
        layout.spacing = 10;
        var a = Row(list, "a", 100, 100);
        var b = Row(list, "b", 100, 300);

        layout.Layout();

        // 930 inside, 10 between: 520 spare split between the two
        UiAssert.Close(new UiRect(110, 1110, 100, 360), a.Rect().ScreenRect);
        UiAssert.Close(new UiRect(110, 540, 100, 560), b.Rect().ScreenRect);
    }
}
