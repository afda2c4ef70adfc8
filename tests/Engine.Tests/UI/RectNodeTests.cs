/*
 * Checks the layout arithmetic of RectNode: how anchors, pivot, anchored position, size delta and
 * offsets combine into a rectangle, and how changes to one are reflected in the others. The first
 * tests work on a bare parent and child without a world or canvas, where the expected numbers
 * follow from the parent's 400 x 300 rectangle. Later ones move nodes through their plain
 * placement, scale and turn them on a canvas, and place copies of a template. Node.Rect is in the
 * parent's space with y upwards, and ScreenRect is in pixels.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public class RectNodeTests
{
    // a 400 x 300 parent with its pivot in the middle: its rectangle runs from (-200, -150) to (200, 150)
    private static (SceneObject Parent, RectNode Child) ParentAndChild()
    {
        var parent = new SceneObject("parent", UiTree.Node);
        parent.Rect().SizeDelta = new Vector2(400, 300);
        var child = parent.CreateNode("child");
        return (parent, child.Rect());
    }

    /// <summary>
    /// Each row gives anchors, pivot, anchored position and size delta, then the expected
    /// rectangle. In the last row the anchors span x -100 to 100 and y -150 to 150, so the size is
    /// 200 + 20 by 300 - 20, and the lower-left pivot stands at (-100 + 5, -150 + 10) = (-95,
    /// -140).
    /// </summary>
    [Theory]
    // full stretch
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, -200f, -150f, 400f, 300f)]
    // centred, fixed size
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, -50f, -25f, 100f, 50f)]
    // centred anchor, top-left pivot, moved
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 1f, 10f, -5f, 100f, 50f, 10f, -55f, 100f, 50f)]
    // bottom-centre: 30 above the bottom edge
    [InlineData(0.5f, 0f, 0.5f, 0f, 0.5f, 0f, 0f, 30f, 200f, 60f, -100f, -120f, 200f, 60f)]
    // top-right corner, 20 in from both edges
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -20f, -20f, 50f, 50f, 130f, 80f, 50f, 50f)]
    // stretched across, fixed height, 20 short of each side
    [InlineData(0f, 0.5f, 1f, 0.5f, 0.5f, 0.5f, 0f, 0f, -40f, 80f, -180f, -40f, 360f, 80f)]
    // stretched, with an anchored position and pivot off centre (the anchor reference point moves with the pivot)
    [InlineData(0.25f, 0f, 0.75f, 1f, 0f, 0f, 5f, 10f, 20f, -20f, -95f, -140f, 220f, 280f)]
    public void Anchored_position_and_size_delta_place_the_rectangle_in_the_parent(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float posX, float posY, float deltaX, float deltaY,
        float x, float y, float w, float h)
    {
        var (_, node) = ParentAndChild();
        node.AnchorMin = new(minX, minY);
        node.AnchorMax = new(maxX, maxY);
        node.Pivot = new(pivotX, pivotY);
        node.SizeDelta = new(deltaX, deltaY);
        node.AnchoredPosition = new(posX, posY);

        UiAssert.Close(new UiRect(x, y, w, h), node.Rect);
        UiAssert.Close(new Vector2(w, h), node.Size);
        // the local position is the pivot's place in the parent
        var pivotAt = new Vector2(x + w * pivotX, y + h * pivotY);
        // For the top-left pivot row this is (10 + 100 * 0, -55 + 50 * 1) = (10, -5), the same as
        // the anchored position because the anchor is at the parent's centre.
        UiAssert.Close(new Vector3(pivotAt, 0), node.LocalPosition);
    }

    /// <summary>
    /// Each row gives anchors, pivot and the two offsets, then the expected rectangle, size delta
    /// and anchored position. The size delta is the upper offset minus the lower one, and the
    /// position is the lower offset plus the pivot's share of that delta: in the first row -30 - 10
    /// = -40 and 10 + 0.5 * -40 = -10.
    /// </summary>
    [Theory]
    // full stretch with insets: left 10, bottom 20, right 30, top 40
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 10f, 20f, -30f, -40f, -190f, -130f, 360f, 240f, -40f, -60f, -10f, -10f)]
    // full stretch, offsets zeroed: the parent's rectangle
    [InlineData(0f, 0f, 1f, 1f, 0f, 1f, 0f, 0f, 0f, 0f, -200f, -150f, 400f, 300f, 0f, 0f, 0f, 0f)]
    // bottom-centre, 200 x 60 standing 30 above the bottom
    [InlineData(0.5f, 0f, 0.5f, 0f, 0.5f, 0f, -100f, 30f, 100f, 90f, -100f, -120f, 200f, 60f, 200f, 60f, 0f, 30f)]
    public void Offsets_set_the_corners_against_the_anchors(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float offMinX, float offMinY, float offMaxX, float offMaxY,
        float x, float y, float w, float h,
        float deltaX, float deltaY, float posX, float posY)
    {
        var (_, node) = ParentAndChild();
        node.AnchorMin = new(minX, minY);
        node.AnchorMax = new(maxX, maxY);
        node.Pivot = new(pivotX, pivotY);
        node.OffsetMin = new(offMinX, offMinY);
        node.OffsetMax = new(offMaxX, offMaxY);

        UiAssert.Close(new UiRect(x, y, w, h), node.Rect);
        UiAssert.Close(new Vector2(deltaX, deltaY), node.SizeDelta);
        UiAssert.Close(new Vector2(posX, posY), node.AnchoredPosition);
        // Reading both offsets back shows that setting the second did not disturb the first.
        UiAssert.Close(new Vector2(offMinX, offMinY), node.OffsetMin);
        UiAssert.Close(new Vector2(offMaxX, offMaxY), node.OffsetMax);
    }

    [Fact]
    public void Setting_width_or_height_keeps_the_anchors_and_the_pivot()
    {
        var (_, node) = ParentAndChild();
        node.AnchorMin = new(0, 0.5f);
        node.AnchorMax = new(1, 0.5f);
        node.Pivot = new(0.5f, 1f);
        node.SizeDelta = new(-100, 40);

        node.Height = 0;
        // The width is the parent's 400 less 100. The vertical anchors coincide, so the height is
        // the size delta itself and zero is accepted.
        UiAssert.Close(new Vector2(300, 0), node.Size);
        node.Width = 150;
        // The width is stored relative to the 400 between the anchors: 150 - 400 = -250.
        UiAssert.Close(new Vector2(-250, 0), node.SizeDelta);
        UiAssert.Close(new UiRect(-75, 0, 150, 0), node.Rect);
    }

    [Fact]
    public void Children_follow_their_parents_rectangle_when_it_changes()
    {
        var (parent, corner) = ParentAndChild();
        // Anchors and pivot are all at the upper-right corner, so the node keeps its distance of
        // 20 from that corner whatever the parent's size.
        corner.AnchorMin = corner.AnchorMax = Vector2.One;
        corner.Pivot = Vector2.One;
        corner.SizeDelta = new(50, 50);
        corner.AnchoredPosition = new(-20, -20);
        var grandchild = corner.Owner.CreateNode("fill").Rect();
        grandchild.FillParent();

        parent.Rect().SizeDelta = new(600, 500);

        // The parent now reaches to (300, 250), so the lower-left corner is at 300 - 20 - 50 = 230
        // and 250 - 20 - 50 = 180.
        UiAssert.Close(new UiRect(230, 180, 50, 50), corner.Rect);
        // The grandchild was not touched, yet its position is the new centre of the corner node,
        // (230 + 25, 180 + 25).
        UiAssert.Close(new Vector3(255, 205, 0), grandchild.Position);
        parent.Rect().Pivot = Vector2.Zero;
        // With the pivot at its lower left the parent's rectangle runs from (0, 0) to (600, 500),
        // which shifts the child's coordinates but not its distance from the corner.
        UiAssert.Close(new UiRect(530, 430, 50, 50), corner.Rect);
    }

    [Fact]
    public void A_move_through_the_placement_is_kept_as_the_anchored_position()
    {
        var (parent, node) = ParentAndChild();
        node.AnchorMin = node.AnchorMax = new(1, 0);
        node.SizeDelta = new(10, 10);
        // the way a tween or a drag moves it: through the plain placement
        node.LocalPosition = new Vector3(150, -100, 3);

        // The anchor is the parent's lower-right corner at (200, -150), so (150, -100) is stored
        // as (-50, 50).
        UiAssert.Close(new Vector2(-50, 50), node.AnchoredPosition);
        // the parent grows: the node keeps its distance from the lower-right corner
        parent.Rect().SizeDelta = new(800, 300);
        // The corner has moved to x = 400, and 400 - 50 = 350. The depth of 3 is not part of the
        // anchored position but is kept.
        UiAssert.Close(new Vector3(350, -100, 3), node.LocalPosition);

        // and a world-placement move under a moved parent lands where it was asked to
        parent.Placement.LocalPosition = new(1000, 500, 0);
        node.Position = new Vector3(1100, 480, 3);
        // Relative to the parent at (1000, 500) the target is (100, -20), and the corner is at
        // (400, -150), which leaves (-300, 130).
        UiAssert.Close(new Vector2(-300, 130), node.AnchoredPosition);
    }

    [Fact]
    public void Scale_and_rotation_turn_about_the_pivot_and_reach_the_children()
    {
        using var ui = new UiFixture();
        var box = UiFixture.Node(ui.Canvas, "box", Vector2.Zero, Vector2.Zero, new Vector2(100, 200), new Vector2(300, 100));
        var inner = UiFixture.Fill(box, "inner").Rect();
        var node = box.Rect();

        node.LocalScale = new Vector3(2, 3, 1);
        // The pivot is the lower-left corner, so that corner stays at (100, 200) while the size
        // becomes 300 * 2 by 100 * 3.
        UiAssert.Close(new UiRect(100, 200, 600, 300), node.ScreenRect);
        UiAssert.Close(new UiRect(100, 200, 600, 300), inner.ScreenRect);

        // The scale is reset first so that the corners below show the rotation alone.
        node.LocalScale = Vector3.One;
        node.LocalEulerAngles = new Vector3(0, 0, 90);
        // The corners come in the order lower left, upper left, upper right, lower right of the
        // unturned rectangle.
        var c = node.GetWorldCorners();
        // counter-clockwise about the pivot (the lower-left corner): the right edge now points up
        UiAssert.Close(new Vector3(100, 200, 0), c[0]);
        UiAssert.Close(new Vector3(0, 200, 0), c[1]);
        UiAssert.Close(new Vector3(0, 500, 0), c[2]);
        UiAssert.Close(new Vector3(100, 500, 0), c[3]);
        // The screen rectangle is the upright box around the turned corners, so width and height
        // have changed places.
        UiAssert.Close(new UiRect(0, 200, 100, 300), inner.ScreenRect);
    }

    [Fact]
    public void A_template_copy_keeps_its_layout_and_fits_the_parent_it_is_placed_under()
    {
        using var ui = new UiFixture();
        // The template stands outside the world, and its insets are relative to whatever parent a
        // copy is given.
        var template = new SceneObject("Card", UiTree.Node);
        var t = template.Rect();
        t.FillParent();
        t.OffsetMin = new(40, 60);
        t.OffsetMax = new(-40, -60);
        var badge = UiFixture.Node(template, "badge", Vector2.One, Vector2.One, new Vector2(-10, -10), new Vector2(100, 50));

        var onCanvas = ui.World.CopyTemplate(template, ui.Canvas);
        var box = UiFixture.Node(ui.Canvas, "box", Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(500, 400));
        var inBox = ui.World.CopyTemplate(template, box);

        UiAssert.Close(new UiRect(40, 60, 1000, 1800), onCanvas.Rect().ScreenRect);
        // Insets add up through the copy: 1080 - 40 - 10 - 100 = 930 across and 1920 - 60 - 10 -
        // 50 = 1800 up.
        UiAssert.Close(new UiRect(930, 1800, 100, 50), onCanvas.FindChild("badge")!.Rect().ScreenRect);
        // The box starts at (100, 100) and measures 500 x 400, so the same insets leave 420 x 280
        // from (140, 160).
        UiAssert.Close(new UiRect(140, 160, 420, 280), inBox.Rect().ScreenRect);
        UiAssert.Close(new UiRect(450, 380, 100, 50), inBox.FindChild("badge")!.Rect().ScreenRect);
        // the template itself is untouched
        UiAssert.Close(new Vector2(-10, -10), badge.Rect().AnchoredPosition);
        UiAssert.Close(new Vector2(40, 60), t.OffsetMin);
    }
}
