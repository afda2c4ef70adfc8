using Engine.Sequences;
using Engine.UI;

namespace Pevo.UI;

/// <summary>An animated button that fires the actions bound in the scene, at once or 0.15 s after the press.</summary>
public class CustomActionButton : CustomButtonBase
{
    public UiEvent action = new();

    protected override void OnEnabled()
    {
        base.OnEnabled();
        button?.onClick.AddListener(OnButtonPressed);
    }

    public override void OnButtonPressed()
    {
        base.OnButtonPressed();
        if (!delayed) action.Invoke(Console);
        else StartSequence(DelayedAction());
    }

    public IEnumerator<Wait> DelayedAction()
    {
        yield return Wait.Seconds(0.15);
        action.Invoke(Console);
    }
}
