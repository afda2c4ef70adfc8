/*
 * Checks which graphics lie under a screen point and in what order they are reported. Most tests
 * share a Scene of overlapping objects on a 1080 x 1920 screen and compare the names of the hit
 * objects, topmost first. They then change one condition at a time, such as sibling order,
 * clipping, group flags or canvas order, and query again. The remaining tests cover turned nodes
 * and the pointer queries of the event system.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public class RaycastTests
{
    // a full-screen background, a panel in the middle, and on it a button and, after it, a badge overlapping it
    private sealed class Scene : IDisposable
    {
        public readonly UiFixture Ui = new();
        public readonly SceneObject Background;
        public readonly SceneObject Panel;
        public readonly SceneObject Button;
        public readonly SceneObject Badge;

        public Scene()
        {
            Background = UiFixture.Fill(Ui.Canvas, "background");
            Background.Add(new UiImage());
            // Centred on (540, 960), the panel spans 240 to 840 across and 660 to 1260 up; the
            // button spans 440 to 640 and 860 to 1060.
            Panel = UiFixture.Square(Ui.Canvas, "panel", 600);
            Button = UiFixture.Square(Panel, "button", 200);
            // With its pivot at the lower left, the badge grows up and right from the centre, to
            // 540 to 690 across and 960 to 1110 up, and covers just the upper-right part of the
            // button.
            Badge = UiFixture.Node(Panel, "badge", new Vector2(0.5f), Vector2.Zero, Vector2.Zero, new Vector2(150, 150));
            Badge.Add(new UiImage());
        }

        public string[] Hits(float x, float y) => Ui.Events.RaycastAll(new Vector2(x, y)).Select(g => g.Owner.Name).ToArray();

        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void Hits_come_topmost_first_in_reverse_draw_order()
    {
        using var s = new Scene();

        // This point lies in all four rectangles; the following ones drop the badge, then the
        // button, then the panel.
        Assert.Equal(["badge", "button", "panel", "background"], s.Hits(560, 980));
        Assert.Equal(["button", "panel", "background"], s.Hits(450, 870));
        Assert.Equal(["panel", "background"], s.Hits(300, 960));
        Assert.Equal(["background"], s.Hits(10, 10));
        Assert.Empty(s.Hits(-5, 10));

        // As the first sibling the badge is drawn before the button, so it moves below it in the
        // hits.
        s.Badge.MoveToFirst();
        Assert.Equal(["button", "badge", "panel", "background"], s.Hits(560, 980));
    }

    [Fact]
    public void A_clip_cuts_the_hits_below_it_to_its_rectangle_until_it_is_disabled()
    {
        using var s = new Scene();
        // wider than the button it hangs from: 340 to 740 across
        var spill = UiFixture.Square(s.Button, "spill", 400);
        // At x = 700 the point is past the button's edge at 640 and the badge's at 690, so the
        // spill is hit where its parent is not.
        Assert.Equal(["spill", "panel", "background"], s.Hits(700, 960));

        var clip = s.Button.Add(new UiClip());
        Assert.Equal(["panel", "background"], s.Hits(700, 960));
        // Inside the button's rectangle the clip changes nothing, and the button that carries it
        // is still hit.
        Assert.Equal(["badge", "spill", "button", "panel", "background"], s.Hits(560, 980));
        // The clip is the button's own screen rectangle, carried on the entry of the child.
        Assert.Equal(new UiRect(440, 860, 200, 200), UiFrame.DrawList(s.Ui.World).Single(e => e.Graphic.Owner == spill).Clip);

        clip.Enabled = false;
        Assert.Equal(["spill", "panel", "background"], s.Hits(700, 960));
    }

    [Fact]
    public void Only_running_targets_on_canvases_with_a_ray_caster_are_hit()
    {
        using var s = new Scene();
        // Each of these lines takes a different way out of the hits: a flag on the graphic, an
        // inactive object, a text, which is no target by default, and a disabled component.
        s.Badge.Get<UiImage>()!.takesPointerHits = false;
        s.Button.Active = false;
        s.Panel.Add(new UiText { text = "Title" });
        s.Background.Get<UiImage>()!.Enabled = false;

        // One entry for the panel shows that its square was hit and its text was not.
        Assert.Equal(["panel"], s.Hits(560, 980));

        // Built by hand so that it starts without a ray caster, unlike the canvases from
        // UiSetup.NewCanvas.
        var overlay = s.Ui.World.Place(new SceneObject("Overlay", UiTree.Node));
        overlay.Add(new UiCanvas { sortOrder = 5 });
        UiFixture.Fill(overlay, "cover").Add(new UiImage());
        Assert.Equal(["panel"], s.Hits(560, 980));
        overlay.Add(new UiRaycaster());
        Assert.Equal(["cover", "panel"], s.Hits(560, 980));
    }

    [Fact]
    public void A_higher_sort_order_is_on_top_whatever_the_creation_order()
    {
        using var ui = new UiFixture();
        UiFixture.Fill(ui.Canvas, "low").Add(new UiImage());
        var top = ui.World.Place(UiSetup.NewCanvas("Top", sortOrder: 10));
        UiFixture.Fill(top, "high").Add(new UiImage());
        var later = ui.World.Place(UiSetup.NewCanvas("Later", sortOrder: 0));
        UiFixture.Fill(later, "later").Add(new UiImage());

        Assert.Equal(["high", "later", "low"], ui.Events.RaycastAll(new Vector2(100, 100)).Select(g => g.Owner.Name));
        // A canvas's own ray caster reports the graphics of that canvas alone, while the event
        // system joins the results of all three.
        Assert.Equal(["high"], top.Get<UiRaycaster>()!.RaycastAll(new Vector2(100, 100)).Select(g => g.Owner.Name));
    }

    [Fact]
    public void A_group_that_does_not_block_lets_hits_through_to_what_is_below()
    {
        using var s = new Scene();
        var overlay = UiFixture.Fill(s.Ui.Canvas, "overlay");
        overlay.Add(new UiImage());
        var group = overlay.Add(new CanvasGroup());
        var inner = UiFixture.Square(overlay, "inner", 100);

        Assert.Equal(["inner", "overlay", "badge", "button", "panel", "background"], s.Hits(545, 965));

        // The flag covers the group's whole subtree, so inner is lost along with overlay.
        group.blocksPointerHits = false;
        Assert.Equal(["badge", "button", "panel", "background"], s.Hits(545, 965));

        // nested groups: blocking below a non-blocking group does not bring the hits back, unless it ignores its parents
        var innerGroup = inner.Add(new CanvasGroup { blocksPointerHits = true });
        Assert.Equal(["badge", "button", "panel", "background"], s.Hits(545, 965));
        // Now inner answers for itself, while overlay still lets hits through.
        innerGroup.ignoresOuterGroups = true;
        Assert.Equal(["inner", "badge", "button", "panel", "background"], s.Hits(545, 965));
    }

    [Fact]
    public void A_rotated_or_scaled_node_is_hit_only_inside_its_turned_rectangle()
    {
        using var ui = new UiFixture();
        var diamond = UiFixture.Square(ui.Canvas, "diamond", 200);
        diamond.Rect().LocalEulerAngles = new Vector3(0, 0, 45);

        // a corner of the unturned square lies outside the diamond; a point past the old edge on the axis lies inside
        Assert.False(diamond.Get<UiImage>()!.ContainsScreenPoint(new Vector2(540 + 95, 960 + 95)));
        // The half diagonal of a 200 square is about 141. The point 135 along the axis is within
        // it, although the unturned edge was at 100; the point (95, 95) is not, as 95 + 95 exceeds
        // 141.
        Assert.True(diamond.Get<UiImage>()!.ContainsScreenPoint(new Vector2(540 + 135, 960)));

        // A zero scale flattens the rectangle to a line, so even its centre is no hit.
        diamond.Rect().LocalScale = new Vector3(0, 1, 1);
        Assert.False(diamond.Get<UiImage>()!.ContainsScreenPoint(new Vector2(540, 960)));
    }

    [Fact]
    public void The_pointer_over_ui_query_follows_the_pointer()
    {
        using var ui = new UiFixture();
        UiFixture.Square(ui.Canvas, "button", 200);

        ui.Press(540, 960);
        Assert.True(ui.Events.IsPointerOverUi);
        Assert.Equal("button", ui.Events.TopmostHit!.Owner.Name);
        ui.Release(10, 10);
        Assert.False(ui.Events.IsPointerOverUi);
        // This query takes its own point and does not depend on the pointer, which is still at
        // (10, 10).
        Assert.True(ui.Events.IsOverUi(new Vector2(600, 1000)));
    }
}
