using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Lets pointer hits reach the canvas on the same object, and answers which of its graphics lie
/// under a screen point. Only graphics with <see cref="UiGraphic.takesPointerHits"/> count, and none
/// below a canvas group that does not block pointer hits.
/// </summary>
public sealed class UiRaycaster : Component
{
    private readonly List<UiFrame.Entry> scratch = new();

    public UiCanvas? Canvas => Get<UiCanvas>();

    /// <summary>The graphics of this canvas under <paramref name="screenPoint"/> (pixels, origin bottom-left), topmost first.</summary>
    public List<UiGraphic> RaycastAll(Vector2 screenPoint)
    {
        var hits = new List<UiGraphic>();
        RaycastInto(screenPoint, hits);
        return hits;
    }

    internal void RaycastInto(Vector2 screenPoint, List<UiGraphic> hits)
    {
        if (!IsRunning || Canvas is not { IsRunning: true } canvas) return;
        scratch.Clear();
        UiFrame.Collect(canvas, scratch);
        for (var i = scratch.Count - 1; i >= 0; i--)
        {
            var e = scratch[i];
            if (e.Graphic.takesPointerHits && e.BlocksPointerHits && e.Covers(screenPoint)) hits.Add(e.Graphic);
        }
        scratch.Clear();
    }
}
