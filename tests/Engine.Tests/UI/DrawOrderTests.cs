/*
 * Checks the flat list that UiFrame.DrawList builds from a world: the order of its graphics, and
 * the alpha and flags that entries take from the CanvasGroups above them. Both tests build a small
 * tree under the fixture's canvas, ask for the list and look entries up by object name, so names
 * within a test must stay distinct. The groups test also puts the same questions to CanvasGroup's
 * static methods and expects equal answers.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class DrawOrderTests
{
    [Fact]
    public void Graphics_draw_canvas_by_canvas_then_parent_before_children_in_sibling_order()
    {
        using var ui = new UiFixture();
        // This canvas gets its square before the others are created, so the square's last place in
        // the list cannot come from the creation order of squares.
        var top = ui.World.Place(UiSetup.NewCanvas("Top", sortOrder: 3));
        UiFixture.Square(top, "on top");
        var a = UiFixture.Square(ui.Canvas, "a");
        UiFixture.Square(a, "a1");
        UiFixture.Square(a, "a2").Add(new UiText { text = "label" });
        var b = UiFixture.Square(ui.Canvas, "b");
        var hidden = UiFixture.Square(b, "hidden");
        hidden.Active = false;

        // Builds the list anew on each call, so the second assertion sees the moved siblings.
        string[] Order() => UiFrame.DrawList(ui.World).Select(e => e.Graphic.Owner.Name + (e.Graphic is UiText ? ":text" : "")).ToArray();

        Assert.Equal(["a", "a1", "a2", "a2:text", "b", "on top"], Order());
        b.MoveToFirst();
        a.FindChild("a2")!.MoveToFirst();
        Assert.Equal(["b", "a", "a2", "a2:text", "a1", "on top"], Order());
    }

    [Fact]
    public void Nested_groups_multiply_opacity_and_combine_their_flags()
    {
        using var ui = new UiFixture();
        var outer = UiFixture.Square(ui.Canvas, "outer");
        var outerGroup = outer.Add(new CanvasGroup { alpha = 0.5f });
        var middle = UiFixture.Square(outer, "middle");
        middle.Add(new CanvasGroup { alpha = 0.4f, interactable = false });
        var inner = UiFixture.Square(middle, "inner");
        var fresh = UiFixture.Square(middle, "fresh");
        fresh.Add(new CanvasGroup { alpha = 0.9f, ignoresOuterGroups = true });
        var off = UiFixture.Square(ui.Canvas, "off");
        // The group is disabled, not its object, so "off" is still listed, with alpha 1 instead of
        // 0.1.
        off.Add(new CanvasGroup { alpha = 0.1f, interactable = false, blocksPointerHits = false }).Enabled = false;

        var entries = UiFrame.DrawList(ui.World).ToDictionary(e => e.Graphic.Owner.Name);

        Assert.Equal(0.5f, entries["outer"].Alpha, 5);
        // 0.5 from outer times 0.4 from middle; inner has no group of its own.
        Assert.Equal(0.2f, entries["inner"].Alpha, 5);
        Assert.False(entries["inner"].Interactable);
        Assert.True(entries["inner"].BlocksPointerHits);
        // ignoresOuterGroups restarts the product: 0.9, not 0.5 * 0.4 * 0.9 = 0.18.
        Assert.Equal(0.9f, entries["fresh"].Alpha, 5);
        Assert.True(entries["fresh"].Interactable);
        Assert.Equal(1f, entries["off"].Alpha, 5);
        Assert.True(entries["off"].Interactable);

        // the upward walk used for single objects agrees with the tree walk
        Assert.Equal(0.2f, CanvasGroup.EffectiveAlpha(inner), 5);
        Assert.Equal(0.9f, CanvasGroup.EffectiveAlpha(fresh), 5);
        Assert.False(CanvasGroup.AllowsInteraction(inner));
        Assert.True(CanvasGroup.AllowsInteraction(fresh));

        outerGroup.alpha = 0f;
        // Single throws if the entry is missing, so a fully transparent graphic must stay in the
        // list.
        Assert.Equal(0f, UiFrame.DrawList(ui.World).Single(e => e.Graphic.Owner == inner).Alpha);
    }
}
