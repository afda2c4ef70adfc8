/*
 * Splits dragging into two steps per frame that share yDifference, the content's vertical movement
 * for one frame. OnFrame reads the pointer: a press over this subtree starts a drag, holding sets
 * the movement, and after the release it fades out, so the list glides. OnAfterFrame then moves
 * the content by it and stops at either end, or eases content that fits back to the top.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace PevoSdk;

/// <summary>
/// Scrolls the debugger's page list by dragging: its own rectangle is the viewport and
/// <see cref="targetScroller"/> the content, whose pivot sits at its top edge. A press held longer
/// than 0.13 s turns the buttons below it deaf until the release, so a drag clicks nothing.
/// </summary>
public class SDScroller : Component
{
    internal const float HoldBeforeScroll = 0.13f;

    public RectNode? targetScroller;

    private RectNode? ownRectTransform;
    private Vector3[] ownBoundaries = [];
    private Vector3[] targetBoundaries = [];
    private UiRaycaster? m_Raycaster;
    private PointerEvents? m_EventSystem;
    private float yDifference;
    private Vector2 previousTouch;
    private bool scroll;
    private List<SceneObject> allChildren = new();
    private List<UiButton> buttons = new();
    private float clickTimer;

    internal float YDifference => yDifference;

    internal bool Scrolling => scroll;

    internal PointerEvents? EventSystem => m_EventSystem;

    protected override void OnFirstFrame()
    {
        ownRectTransform = Owner.Placement as RectNode;
        ownBoundaries = new Vector3[4];
        targetBoundaries = new Vector3[4];
        m_Raycaster = Owner.GetInAncestors<UiRaycaster>() ?? World.FindFirst<UiRaycaster>();
        m_EventSystem = World.GetService<PointerEvents>();
        allChildren = Owner.SelfAndDescendants().ToList();
        buttons = Owner.GetAllInSubtree<UiButton>(includeInactive: true);
    }

    protected override void OnFrame() => InputHandler();

    private void InputHandler()
    {
        if (Input.PointerWentDown && CorrectObject())
        {
            previousTouch = Input.PointerPosition;
            clickTimer = (float)Clock.RealTime;
            scroll = true;
        }
        if (!scroll)
        {
            // Glide after a release: a 0.02 s frame takes off 4%, so 10 becomes 9.6. The clamp
            // keeps a frame longer than 0.5 s from reversing the direction.
            yDifference += (0f - yDifference) * Math.Clamp(2f * Clock.FrameTime, 0f, 1f);
            return;
        }
        if (Input.PointerHeld)
        {
            if (Clock.RealTime - clickTimer > HoldBeforeScroll)
                foreach (var button in buttons) button.interactable = false;
            // In the frame of the press previousTouch was just set, so this gives 0 and halts a
            // running glide.
            yDifference = Input.PointerPosition.Y - previousTouch.Y;
            previousTouch = Input.PointerPosition;
        }
        if (!Input.PointerHeld)
        {
            foreach (var button in buttons) button.interactable = true;
            // yDifference is left at the last drag movement, which becomes the glide's starting
            // speed.
            scroll = false;
        }
    }

    private bool CorrectObject()
    {
        if (m_Raycaster is null) return false;
        var hits = m_Raycaster.RaycastAll(Input.PointerPosition);
        // Only the first hit counts, so an object outside this subtree that comes first keeps a
        // drag from starting.
        return hits.Count > 0 && allChildren.Contains(hits[0].Owner);
    }

    protected override void OnAfterFrame()
    {
        if (ownRectTransform is null || targetScroller is null) return;
        ownRectTransform.GetWorldCorners(ownBoundaries);
        targetScroller.GetWorldCorners(targetBoundaries);
        var viewportTop = ownBoundaries[1].Y;
        var viewportBottom = ownBoundaries[0].Y;
        var viewportHeight = viewportTop - viewportBottom;
        var contentHeight = targetBoundaries[1].Y - targetBoundaries[0].Y;
        var position = targetScroller.Position;
        if (contentHeight > viewportHeight)
        {
            if (yDifference == 0f) return;
            position += new Vector3(0f, yDifference, 0f);
            position.Z = 0f;
            if (yDifference < 0f)
            {
                // pulled down past the top: the list's top stays at the viewport's
                if (position.Y <= viewportTop) position.Y = viewportTop;
            }
            else if (position.Y - contentHeight >= viewportBottom)
            {
                // The content's bottom edge has risen to the viewport's, so it is pinned there:
                // with a viewport from 0 to 800 and content 1000 high, a top at 1030 returns to
                // 1000.
                position.Y = viewportTop + (contentHeight - viewportHeight);
            }
            targetScroller.Position = position;
        }
        else
        {
            // Content that fits ignores the drag; its top closes 10% of the gap to the viewport's
            // top in a 0.025 s frame.
            var y = position.Y + (viewportTop - position.Y) * Math.Clamp(Clock.FrameTime * 4f, 0f, 1f);
            targetScroller.Position = new Vector3(position.X, y, 0f);
        }
    }
}
