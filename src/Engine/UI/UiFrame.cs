using Engine.Core;

namespace Engine.UI;

/// <summary>
/// The per-frame preparation both UI systems share (canvases fitted to the screen, layout groups
/// applied) and the order graphics draw in.
/// </summary>
public static class UiFrame
{
    /// <summary>A graphic in draw order with the canvas-group state that reaches it.</summary>
    public readonly record struct Entry(UiGraphic Graphic, UiCanvas Canvas, float Alpha, bool Interactable, bool BlocksPointerHits);

    /// <summary>Fits every root canvas to the screen and runs the layout groups, outer ones first.</summary>
    public static void Prepare(World world)
    {
        var screen = UiScreen.Size(world);
        foreach (var canvas in RootCanvases(world)) canvas.Fit(screen);
        var layouts = world.FindAll<VerticalLayout>();
        if (layouts.Count == 0) return;
        layouts.Sort(static (a, b) => Depth(a.Owner).CompareTo(Depth(b.Owner)));
        foreach (var layout in layouts)
            if (layout.IsRunning) layout.Layout();
    }

    /// <summary>Running canvases that are not below another canvas, in draw order (sort order, then creation).</summary>
    public static List<UiCanvas> RootCanvases(World world)
    {
        var all = world.FindAll<UiCanvas>();
        var roots = new List<UiCanvas>(all.Count);
        foreach (var c in all)
            if (c.IsRunning && c.IsRootCanvas) roots.Add(c);
        // a stable sort: canvases of one sort order keep their creation order
        return roots.Select((c, i) => (c, i)).OrderBy(p => p.c.sortOrder).ThenBy(p => p.i).Select(p => p.c).ToList();
    }

    /// <summary>Every enabled graphic of the root canvases in draw order: canvas by canvas, a parent before its children, siblings in order.</summary>
    public static List<Entry> DrawList(World world)
    {
        var list = new List<Entry>();
        foreach (var canvas in RootCanvases(world)) Collect(canvas, list);
        return list;
    }

    /// <summary>The graphics of one canvas in draw order.</summary>
    public static void Collect(UiCanvas canvas, List<Entry> into) => Walk(canvas.Owner, canvas, CanvasGroup.State.Open, into);

    private static void Walk(SceneObject obj, UiCanvas canvas, CanvasGroup.State state, List<Entry> into)
    {
        if (!obj.IsActiveInTree || obj.IsDestroyed) return;
        state = state.Through(obj);
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is UiGraphic g && g.IsRunning)
                into.Add(new Entry(g, canvas, state.Alpha, state.Interactable, state.BlocksPointerHits));
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++) Walk(children[i], canvas, state, into);
    }

    private static int Depth(SceneObject obj)
    {
        var d = 0;
        for (var p = obj.Parent; p is not null; p = p.Parent) d++;
        return d;
    }
}
