using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// The UI's event system, run at the start of every frame (before the first-frame and per-frame
/// hooks): it finds what the primary pointer is over and delivers presses, clicks and drags to the
/// nearest handler on or above the topmost hit. It is the world's service of this type, so game
/// code asks it whether a tap landed on the UI.
/// </summary>
public sealed class PointerEvents : IFrameSystem
{
    private readonly World world;
    private readonly List<UiGraphic> frameHits = new();
    private IPointerPress? pressTarget;
    private IPointerClick? clickTarget;
    private IPointerDrag? dragTarget;
    private bool clickEligible;
    private Vector2 pressPosition;
    private Vector2 lastPosition;

    public PointerEvents(World world) => this.world = world;

    public FramePhase Phase => FramePhase.Input;

    public int Order => SystemOrder.PointerEvents;

    /// <summary>Pixels the pointer must move from where it went down before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The pointer, as of this frame, is over a graphic that takes pointer hits.</summary>
    public bool IsPointerOverUi => frameHits.Count > 0;

    /// <summary>This frame's topmost graphic under the pointer.</summary>
    public UiGraphic? TopmostHit => frameHits.Count > 0 ? frameHits[0] : null;

    public bool IsDragging { get; private set; }

    /// <summary>A graphic that takes pointer hits lies under <paramref name="screenPoint"/>.</summary>
    public bool IsOverUi(Vector2 screenPoint) => RaycastAll(screenPoint).Count > 0;

    /// <summary>
    /// The graphics under <paramref name="screenPoint"/> (pixels, origin bottom-left) on every canvas
    /// with a ray caster, topmost first: higher canvases first, and within a canvas the reverse of
    /// the draw order.
    /// </summary>
    public List<UiGraphic> RaycastAll(Vector2 screenPoint)
    {
        var hits = new List<UiGraphic>();
        RaycastInto(screenPoint, hits);
        return hits;
    }

    private void RaycastInto(Vector2 screenPoint, List<UiGraphic> hits)
    {
        var canvases = UiFrame.RootCanvases(world);
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var caster = canvases[i].Get<UiRaycaster>();
            caster?.RaycastInto(screenPoint, hits);
        }
    }

    public void Run(World w)
    {
        UiFrame.Prepare(world);
        var input = world.Input;
        var position = input.PointerPosition;
        frameHits.Clear();
        RaycastInto(position, frameHits);
        var hit = TopmostHit;

        if (input.PointerWentDown) Down(position, hit);
        if (dragTarget is not null && (input.PointerHeld || input.PointerWentUp)) Drag(position, hit);
        if (input.PointerWentUp) Up(position, hit);
        lastPosition = position;
    }

    private void Down(Vector2 position, UiGraphic? hit)
    {
        pressPosition = position;
        lastPosition = position;
        IsDragging = false;
        pressTarget = Handler<IPointerPress>(hit);
        clickTarget = Handler<IPointerClick>(hit);
        dragTarget = Handler<IPointerDrag>(hit);
        clickEligible = clickTarget is not null;
        if (pressTarget is { } p) Guard(p, () => p.OnPress(Event(position, hit)));
    }

    private void Drag(Vector2 position, UiGraphic? hit)
    {
        var target = dragTarget!;
        if (!Alive(target))
        {
            dragTarget = null;
            IsDragging = false;
            return;
        }
        if (!IsDragging)
        {
            if (Vector2.Distance(position, pressPosition) < DragThreshold) return;
            IsDragging = true;
            // a drag taken by another handler than the press cancels the press and its click
            if (!ReferenceEquals(target, pressTarget) && pressTarget is { } p)
            {
                Guard(p, () => p.OnRelease(Event(position, hit)));
                pressTarget = null;
            }
            if (!ReferenceEquals(target, clickTarget)) clickEligible = false;
            Guard(target, () => target.OnDragBegin(Event(position, hit)));
            return;
        }
        if (position != lastPosition) Guard(target, () => target.OnDragMove(Event(position, hit)));
    }

    private void Up(Vector2 position, UiGraphic? hit)
    {
        var e = Event(position, hit);
        if (pressTarget is { } p && Alive(p)) Guard(p, () => p.OnRelease(e));
        var releasedOn = Handler<IPointerClick>(hit);
        if (clickEligible && clickTarget is { } c && ReferenceEquals(c, releasedOn) && Alive(c)) Guard(c, () => c.OnClicked(e));
        if (IsDragging && dragTarget is { } d && Alive(d)) Guard(d, () => d.OnDragEnd(e));
        pressTarget = null;
        clickTarget = null;
        dragTarget = null;
        clickEligible = false;
        IsDragging = false;
    }

    private PointerEvent Event(Vector2 position, UiGraphic? hit) => new(position, position - lastPosition, pressPosition, hit);

    // the nearest running component of the kind on the hit's object or above it
    private static T? Handler<T>(UiGraphic? hit) where T : class
    {
        for (var o = hit?.Owner; o is not null; o = o.Parent)
        {
            var comps = o.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is T handler && comps[i].IsRunning) return handler;
        }
        return null;
    }

    private static bool Alive(object handler) => handler is not Component c || c.IsRunning;

    private void Guard(object handler, Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            var name = handler is Component c ? $"{c.GetType().Name} on '{c.Owner.Name}'" : handler.GetType().Name;
            world.Console.Error($"{name} failed handling the pointer: {e.GetType().Name}: {e.Message}");
        }
    }
}
