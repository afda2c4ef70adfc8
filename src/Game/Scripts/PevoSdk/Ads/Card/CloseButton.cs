/*
 * Passes clicks from the button found in its subtree to one stored callback; Init must run before
 * AddClickEvent, or no listener is attached.
 */
using Engine.UI;

namespace PevoSdk.Ads;

/// <summary>The end card's close button.</summary>
public class CloseButton : Element
{
    private UiButton? button;
    private Action? callback;

    public override void Init()
    {
        base.Init();
        button = GetInSubtree<UiButton>(includeInactive: true);
    }

    public void AddClickEvent(Action action)
    {
        callback = action;
        button?.onClick.AddListener(ClickEvent);
    }

    public void ClickEvent() => callback?.Invoke();
}
