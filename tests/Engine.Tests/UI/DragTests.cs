/*
 * Exercises dragging through the event system with simulated presses, moves and frames. A small
 * Draggable component records the calls it receives and moves its own object, so the tests can
 * compare the order of events, the summed deltas and the final position. The second test puts a
 * button inside a draggable list to show that a drag and a click exclude each other within one
 * press.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public class DragTests
{
    // a panel that follows the pointer while dragged, the way the debugger's handle does
    private sealed class Draggable : Component, IPointerDrag
    {
        public List<string> events = new();
        public Vector2 moved;

        public void OnDragBegin(PointerEvent pointer) => events.Add("begin");

        public void OnDragMove(PointerEvent pointer)
        {
            events.Add("drag");
            moved += pointer.Delta;
            Placement.Position += new Vector3(pointer.Delta, 0);
        }

        public void OnDragEnd(PointerEvent pointer) => events.Add("end");
    }

    [Fact]
    public void A_drag_begins_past_the_threshold_follows_every_move_and_ends_on_release()
    {
        using var ui = new UiFixture();
        var handle = UiFixture.Square(ui.Canvas, "handle");
        var drag = handle.Add(new Draggable());

        ui.Press(540, 960);
        // Five pixels stay within the threshold, so no event has been raised yet.
        ui.Host.MovePointer(545, 960);
        ui.Host.Frame();
        Assert.Empty(drag.events);
        Assert.False(ui.Events.IsDragging);

        ui.Host.MovePointer(560, 960);
        ui.Host.Frame();
        ui.Host.MovePointer(600, 1000);
        ui.Host.Frame();
        // A frame without pointer movement adds no drag event, which keeps the expected list at
        // two.
        ui.Host.Frame();
        ui.Host.MovePointer(640, 1060);
        ui.Host.Frame();
        ui.Release(640, 1060);

        Assert.Equal(["begin", "drag", "drag", "end"], drag.events);
        // Movement is counted from (560, 960), where the drag began, not from the press at 540:
        // 640 - 560 = 80 and 1060 - 960 = 100.
        UiAssert.Close(new Vector2(80, 100), drag.moved);
        UiAssert.Close(new Vector2(80, 100), handle.Rect().AnchoredPosition);
        Assert.False(ui.Events.IsDragging);
    }

    [Fact]
    public void A_drag_taken_by_another_handler_cancels_the_buttons_click()
    {
        using var ui = new UiFixture();
        var list = UiFixture.Fill(ui.Canvas, "list");
        // The image makes the list itself something the pointer can hit.
        list.Add(new UiImage());
        list.Add(new Draggable());
        var clicks = 0;
        var row = UiFixture.Square(list, "row");
        var button = row.Add(new UiButton());
        button.onClick.AddListener(() => clicks++);

        ui.Press(540, 960);
        Assert.True(button.IsPressed);
        ui.Host.MovePointer(540, 1000);
        ui.Host.Frame();
        Assert.False(button.IsPressed);
        // Released over the button again, so the missing click comes from the drag and not from
        // the release position.
        ui.Release(540, 960);
        Assert.Equal(0, clicks);

        // The cancellation lasts for that one press; a new tap clicks as usual.
        ui.Tap(540, 960);
        Assert.Equal(1, clicks);
    }
}
