using Engine.Core;
using Engine.Sequences;
using Engine.UI;

namespace PevoSdk.Ads;

/// <summary>
/// One part of the ad card, shown and hidden as a whole through the canvas group on its object:
/// visible is opaque, interactable and hit by the pointer; hidden is none of these.
/// </summary>
public class Element : Component
{
    protected CanvasGroup? canvasGroup;

    public virtual void Init() => canvasGroup = Get<CanvasGroup>();

    /// <summary>Visible at once for a delay of exactly 0; otherwise after that many seconds of real time.</summary>
    public virtual void Show(float delay)
    {
        if (delay == 0)
        {
            SetVisible(true);
            return;
        }
        StartSequence(DelayedShow(delay));
    }

    /// <summary>Hidden at once; a delayed show already under way still completes.</summary>
    public virtual void Hide() => SetVisible(false);

    /// <summary>Visible or hidden, as the canvas group says.</summary>
    public bool IsVisible => canvasGroup is { alpha: 1f, interactable: true, blocksPointerHits: true };

    protected void SetVisible(bool visible) => SetVisible(canvasGroup, visible);

    internal static void SetVisible(CanvasGroup? group, bool visible)
    {
        if (group is null) return;
        group.alpha = visible ? 1f : 0f;
        group.interactable = visible;
        group.blocksPointerHits = visible;
    }

    private IEnumerator<Wait> DelayedShow(float delay)
    {
        yield return Wait.RealSeconds(delay);
        SetVisible(true);
    }
}
