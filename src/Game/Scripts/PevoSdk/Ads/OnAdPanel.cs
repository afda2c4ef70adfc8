using Engine.Core;

namespace PevoSdk;

/// <summary>The dimmed overlay with turning gears shown around full-screen ads.</summary>
public class OnAdPanel : Component
{
    public SceneObject? onAdPanel;

    public void ShowPanel() => onAdPanel?.Active = true;

    public void HidePanel() => onAdPanel?.Active = false;
}
