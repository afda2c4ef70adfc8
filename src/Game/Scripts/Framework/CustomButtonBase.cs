using Engine.Core;
using Engine.Tweens;
using Engine.UI;

namespace Pevo.UI;

/// <summary>Gives a scene button its press animation: a short swell and back, with the button locked meanwhile.</summary>
public class CustomButtonBase : Component
{
    protected UiButton? button;
    public bool delayed;

    protected override void OnEnabled() => button = Get<UiButton>();

    /// <summary>Swells <paramref name="t"/> to 1.1 × <paramref name="defaultScale"/> and back on all axes; the button takes no clicks until it is over.</summary>
    public void OnClickButtonAnimation(Placement t, float defaultScale)
    {
        var target = t.Owner.Get<UiButton>();
        target?.interactable = false;
        var tweens = World.Tweens;
        tweens.Scale(t, defaultScale * 1.1f, 0.1f, Ease.Linear)
            .Then(() => tweens.Scale(t, defaultScale, 0.12f, Ease.Linear)
                .Then(() => target?.interactable = true));
    }

    public virtual void OnButtonPressed()
    {
        var t = button.IsLive() ? button!.Placement : Placement;
        OnClickButtonAnimation(t, t.LocalScale.X);
    }

    // listeners bound in the scene stay; those added while enabled go
    protected override void OnDisabled() => button?.onClick.RemoveRunTimeListeners();
}
