using Engine.Core;

namespace Engine.UI;

/// <summary>
/// The per-frame preparation both UI systems share (canvases fitted to the screen, layout groups
/// applied) and the order graphics draw in.
/// </summary>
public static class UiFrame
{
    /// <summary>A graphic in draw order with the canvas-group state that reaches it and the screen rectangle it is cut to, if any.</summary>
    public readonly record struct Entry(UiGraphic Graphic, UiCanvas Canvas, float Alpha, bool Interactable, bool BlocksPointerHits, UiRect? Clip = null)
    {
        /// <summary>The graphic covers the point and no clip above it cuts the point away.</summary>
        public bool Covers(System.Numerics.Vector2 screenPoint) =>
            (Clip is not { } clip || clip.Contains(screenPoint)) && Graphic.ContainsScreenPoint(screenPoint);
    }

    /// <summary>Fits every root canvas to the screen and runs the layout groups, outer ones first.</summary>
    /// <remarks>Runs twice a frame (before pointer hits and before drawing), so it reuses its lists.</remarks>
    public static void Prepare(World world)
    {
        var screen = world.Screen.Size;
        var roots = RootCanvases(world);
        for (var i = 0; i < roots.Count; i++) roots[i].Fit(screen);
        var layouts = ScratchOf(world).Layouts;
        layouts.Clear();
        var live = world.LiveComponents;
        for (var i = 0; i < live.Count; i++)
            if (live[i] is VerticalLayout layout && layout.IsRunning) layouts.Add(layout);
        if (layouts.Count == 0) return;
        layouts.Sort(static (a, b) => Depth(a.Owner).CompareTo(Depth(b.Owner)));
        foreach (var layout in layouts) layout.Layout();
    }

    /// <summary>
    /// Running canvases that are not below another canvas, in draw order (sort order, then creation).
    /// The list is the world's own and is refilled by the next call.
    /// </summary>
    public static IReadOnlyList<UiCanvas> RootCanvases(World world)
    {
        var roots = ScratchOf(world).Roots;
        roots.Clear();
        var live = world.LiveComponents;
        for (var i = 0; i < live.Count; i++)
        {
            if (live[i] is not UiCanvas c || !c.IsRunning || !c.IsRootCanvas) continue;
            // insertion keeps it stable: canvases of one sort order stay in creation order
            var at = roots.Count;
            while (at > 0 && roots[at - 1].sortOrder > c.sortOrder) at--;
            roots.Insert(at, c);
        }
        return roots;
    }

    private static Scratch ScratchOf(World world)
    {
        var scratch = world.GetService<Scratch>();
        if (scratch is null)
        {
            scratch = new Scratch();
            world.SetService(scratch);
        }
        return scratch;
    }

    private sealed class Scratch
    {
        public readonly List<UiCanvas> Roots = new();
        public readonly List<VerticalLayout> Layouts = new();
    }

    /// <summary>Every enabled graphic of the root canvases in draw order: canvas by canvas, a parent before its children, siblings in order.</summary>
    public static List<Entry> DrawList(World world)
    {
        var list = new List<Entry>();
        foreach (var canvas in RootCanvases(world)) Collect(canvas, list);
        return list;
    }

    /// <summary>The graphics of one canvas in draw order.</summary>
    public static void Collect(UiCanvas canvas, List<Entry> into) => Walk(canvas.Owner, canvas, CanvasGroup.State.Open, null, into);

    private static void Walk(SceneObject obj, UiCanvas canvas, CanvasGroup.State state, UiRect? clip, List<Entry> into)
    {
        if (!obj.IsActiveInTree || obj.IsDestroyed) return;
        state = state.Through(obj);
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is UiClip c && c.IsRunning && obj.Placement is RectNode node)
                clip = Intersect(clip, node.ScreenRect);
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is UiGraphic g && g.IsRunning)
                into.Add(new Entry(g, canvas, state.Alpha, state.Interactable, state.BlocksPointerHits, clip));
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++) Walk(children[i], canvas, state, clip, into);
    }

    private static UiRect Intersect(UiRect? outer, UiRect inner)
    {
        if (outer is not { } o) return inner;
        var min = System.Numerics.Vector2.Max(o.Min, inner.Min);
        var max = System.Numerics.Vector2.Max(min, System.Numerics.Vector2.Min(o.Max, inner.Max));
        return UiRect.FromMinMax(min, max);
    }

    private static int Depth(SceneObject obj)
    {
        var d = 0;
        for (var p = obj.Parent; p is not null; p = p.Parent) d++;
        return d;
    }
}
