using Engine.Core;
using Engine.UI;

/// <summary>A UI subtree shown or hidden as a whole through the canvas group on its own object.</summary>
public class UIPanel : Component
{
    public CanvasGroup? canvasGroup;

    protected override void OnEnabled() => canvasGroup = Get<CanvasGroup>();

    public virtual void Open()
    {
        if (!HasGroup()) return;
        canvasGroup!.Owner.Active = true;
        canvasGroup.alpha = 1f;
    }

    public virtual void Close()
    {
        if (!HasGroup()) return;
        canvasGroup!.alpha = 0f;
        canvasGroup.Owner.Active = false;
    }

    private bool HasGroup()
    {
        if (canvasGroup.IsLive()) return true;
        Owner.World?.Console.Error($"{GetType().Name} on '{Owner.Name}' has no canvas group; was its object ever enabled?");
        return false;
    }
}
