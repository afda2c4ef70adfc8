using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Opacity and input for a whole UI subtree. Groups nest: the opacity that reaches a graphic is
/// the product of the groups above it, and it takes input or pointer hits only when every group
/// above it allows that. A group with <see cref="ignoresOuterGroups"/> starts the chain afresh.
/// </summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;

    public bool interactable = true;

    /// <summary>Off: pointer hits pass through the subtree to whatever lies below it.</summary>
    public bool blocksPointerHits = true;

    public bool ignoresOuterGroups;

    internal bool Counts => Enabled && !IsDestroyed;

    /// <summary>The opacity the groups above and on <paramref name="obj"/> give it.</summary>
    public static float EffectiveAlpha(SceneObject obj)
    {
        var a = 1f;
        for (var o = obj; o is not null; o = o.Parent)
        {
            var stop = false;
            foreach (var c in o.Components)
                if (c is CanvasGroup g && g.Counts)
                {
                    a *= g.alpha;
                    stop |= g.ignoresOuterGroups;
                }
            if (stop) break;
        }
        return a;
    }

    /// <summary>No group above or on <paramref name="obj"/> forbids input.</summary>
    public static bool AllowsInteraction(SceneObject obj) => AllOf(obj, static g => g.interactable);

    /// <summary>No group above or on <paramref name="obj"/> lets pointer hits through.</summary>
    public static bool BlocksPointerHits(SceneObject obj) => AllOf(obj, static g => g.blocksPointerHits);

    private static bool AllOf(SceneObject obj, Func<CanvasGroup, bool> test)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            var stop = false;
            foreach (var c in o.Components)
                if (c is CanvasGroup g && g.Counts)
                {
                    if (!test(g)) return false;
                    stop |= g.ignoresOuterGroups;
                }
            if (stop) break;
        }
        return true;
    }

    /// <summary>The state a subtree walk carries down from a parent object to its child.</summary>
    internal readonly record struct State(float Alpha, bool Interactable, bool BlocksPointerHits)
    {
        public static readonly State Open = new(1f, true, true);

        public State Through(SceneObject obj)
        {
            var s = this;
            foreach (var c in obj.Components)
                if (c is CanvasGroup g && g.Counts)
                    s = g.ignoresOuterGroups
                        ? new State(g.alpha, g.interactable, g.blocksPointerHits)
                        : new State(s.Alpha * g.alpha, s.Interactable && g.interactable, s.BlocksPointerHits && g.blocksPointerHits);
            return s;
        }
    }
}
