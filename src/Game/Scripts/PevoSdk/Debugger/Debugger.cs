using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace PevoSdk;

/// <summary>
/// The tester debugger: a round open button that docks to the nearest side edge and can be
/// dragged, and the panel it unfolds, holding the list of collapsible pages. Created under
/// <see cref="PevoCore"/>'s UI container on testers' devices only; it stays for the run.
/// Positions are screen pixels; the panel's sizes are its canvas's units.
/// </summary>
public class Debugger : Component
{
    public enum Stage
    {
        Open = 0,
        IsOpen = 1,
        Close = 2,
        IsClose = 3,
    }

    internal const float EdgeMargin = 55f;
    internal const float LowestDock = 260f;
    internal const float HoldBeforeDrag = 0.095f;

    public VerticalLayout? layoutGroup;
    public RectNode? panelContainer;
    public UiButton? openButton;
    public UiButton? closeButton;

    private CanvasGroup? panelGroup;
    private RectNode? layoutRectTransform;
    private DebuggerElement[] elements = [];
    private Stage currentStage = Stage.IsClose;
    private Vector2 targetSize;
    private Vector2 targetPosition;
    private UiRaycaster? m_Raycaster;
    private PointerEvents? m_EventSystem;
    private float openTimer;
    private float x;
    private float y;
    private bool followFinger;

    internal Stage CurrentStage => currentStage;

    internal bool FollowsFinger => followFinger;

    internal Vector2 TargetPosition => targetPosition;

    internal PointerEvents? EventSystem => m_EventSystem;

    protected override void OnCreated()
    {
        currentStage = Stage.IsClose;
        panelGroup = panelContainer?.Owner.Get<CanvasGroup>();
        // the caster of the canvas the debugger sits on sees its button; another canvas's never would
        m_Raycaster = Owner.GetInAncestors<UiRaycaster>() ?? World.FindFirst<UiRaycaster>();
        m_EventSystem = World.GetService<PointerEvents>();
        openButton?.onClick.AddListener(Open);
        closeButton?.onClick.AddListener(Close);
        if (panelContainer is not null) panelContainer.Height = 0f;
        layoutRectTransform = layoutGroup?.Owner.Placement as RectNode;
        elements = Owner.GetAllInSubtree<DebuggerElement>(includeInactive: true).ToArray();
    }

    protected override void OnFrame()
    {
        if (currentStage is Stage.Open or Stage.IsOpen)
        {
            if (layoutRectTransform is not null) layoutRectTransform.Height = ContentHeight();
        }
        else if (currentStage == Stage.IsClose)
        {
            OpenButtonController();
        }
        StagesController();
    }

    /// <summary>The list's height: a folded page counts 100, an unfolded one its own height, each with 25 of spacing.</summary>
    internal float ContentHeight()
    {
        var height = 100f;
        foreach (var element in elements)
            height += (element.IsOpen() ? element.layoutGroupHeight : 100f) + 25f;
        return height;
    }

    private void StagesController()
    {
        switch (currentStage)
        {
            case Stage.IsClose:
                panelGroup?.alpha = 0f;
                if (openButton is null) return;
                var button = openButton.Placement;
                if (followFinger)
                {
                    if (button.LocalScale.X < 1.3f) button.LocalScale = Approach(button.LocalScale, new Vector3(1.3f), 10f);
                    return;
                }
                var screen = World.Screen.Size;
                var position = button.Position;
                x = position.X <= screen.X / 2f ? EdgeMargin : screen.X - EdgeMargin;
                y = position.Y;
                if (y > screen.Y - EdgeMargin) y = screen.Y - EdgeMargin;
                if (y < LowestDock) y = LowestDock;
                targetPosition = new Vector2(x, y);
                if (Vector2.Distance(new Vector2(position.X, position.Y), targetPosition) > 5f)
                    button.Position = Approach(position, new Vector3(x, y, 0f), 6.5f);
                if (button.LocalScale.X > 1f) button.LocalScale = Approach(button.LocalScale, Vector3.One, 10f);
                break;
            case Stage.Close:
                CloseAnim();
                break;
            case Stage.Open:
                panelGroup?.alpha = 1f;
                OpenAnim();
                break;
            case Stage.IsOpen:
                break;
        }
    }

    private void OpenButtonController()
    {
        if (openButton is null) return;
        if (followFinger)
        {
            var pointer = Input.PointerPosition;
            var button = openButton.Placement;
            button.Position = Approach(button.Position, new Vector3(pointer.X, pointer.Y, 0f), 16f);
            if (!Input.PointerHeld)
            {
                openButton.interactable = true;
                followFinger = false;
            }
            return;
        }
        if (!OnOpenButton()) return;
        if (Input.PointerWentDown) openTimer = (float)Clock.RealTime;
        // held past a tap: the button follows the finger, and is made deaf so the release does not click it
        if (Input.PointerHeld && Clock.RealTime - openTimer > HoldBeforeDrag)
        {
            openButton.interactable = false;
            followFinger = true;
        }
    }

    private bool OnOpenButton()
    {
        if (m_Raycaster is null || openButton is null) return false;
        var hits = m_Raycaster.RaycastAll(Input.PointerPosition);
        return hits.Count > 0 && hits[0].Owner == openButton.Owner;
    }

    private void OpenAnim()
    {
        if (panelContainer is null) return;
        // the panel stretches with the screen's width; only its height unfolds
        targetSize.X = panelContainer.Size.X;
        var size = Approach(panelContainer.Size, targetSize, 6f);
        if (Vector2.Distance(size, targetSize) <= 5f)
        {
            size = targetSize;
            currentStage = Stage.IsOpen;
        }
        SetSize(panelContainer, size);
    }

    private void CloseAnim()
    {
        if (panelContainer is null) return;
        // the panel stretches with the screen's width; only its height unfolds
        targetSize.X = panelContainer.Size.X;
        var size = Approach(panelContainer.Size, targetSize, 6.5f);
        if (Vector2.Distance(size, targetSize) <= 5f)
        {
            Advertisements.ShowBanner();
            openButton?.Owner.Active = true;
            size = targetSize;
            currentStage = Stage.IsClose;
        }
        SetSize(panelContainer, size);
    }

    private void Open()
    {
        Advertisements.HideBanner();
        openButton?.Owner.Active = false;
        currentStage = Stage.Open;
        var canvasHeight = m_Raycaster?.Canvas?.Height ?? 0f;
        targetSize = new Vector2(panelContainer?.Size.X ?? 0f, 0.95f * canvasHeight);
    }

    private void Close()
    {
        targetSize = new Vector2(panelContainer?.Size.X ?? 0f, 0f);
        currentStage = Stage.Close;
    }

    internal static void SetSize(RectNode node, Vector2 size)
    {
        node.Width = size.X;
        node.Height = size.Y;
    }

    // the smoothing every animation here uses: a step toward the target, scaled by the frame time
    internal Vector2 Approach(Vector2 value, Vector2 target, float rate) =>
        value + (target - value) * Math.Clamp(Clock.FrameTime * rate, 0f, 1f);

    internal Vector3 Approach(Vector3 value, Vector3 target, float rate) =>
        value + (target - value) * Math.Clamp(Clock.FrameTime * rate, 0f, 1f);
}
