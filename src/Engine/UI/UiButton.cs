using Engine.Core;

namespace Engine.UI;

/// <summary>
/// A button: a click (the pointer down and up over it) invokes <see cref="onClick"/> when the
/// button is interactable at both moments, and so is every canvas group above it. Its target image
/// (the image on its own object unless set) takes the normal, pressed or disabled tint.
/// </summary>
public sealed class UiButton : Component, IPointerPress, IPointerClick
{
    public UiEvent onClick = new();

    public bool interactable = true;

    /// <summary>The image tinted by the button's state; the image on the same object when left empty.</summary>
    public UiImage? targetImage;

    public Colour normalColour = Colour.White;

    public Colour pressedColour = new(0.78f, 0.78f, 0.78f, 1f);

    public Colour disabledColour = new(0.78f, 0.78f, 0.78f, 0.5f);

    private bool pressAccepted;

    /// <summary>The pointer went down on the button and has not come up yet.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Interactable itself, running, and under no canvas group that forbids input.</summary>
    public bool IsInteractableInTree => interactable && IsRunning && CanvasGroup.AllowsInteraction(Owner);

    public Colour CurrentTint => !IsInteractableInTree ? disabledColour : IsPressed ? pressedColour : normalColour;

    protected override void OnCreated() => targetImage ??= Get<UiImage>();

    protected override void OnEnabled()
    {
        if (targetImage.IsLive()) targetImage!.tintedBy = this;
    }

    protected override void OnDisabled()
    {
        IsPressed = false;
        pressAccepted = false;
        if (targetImage.IsLive() && targetImage!.tintedBy == this) targetImage.tintedBy = null;
    }

    void IPointerPress.OnPress(PointerEvent pointer)
    {
        pressAccepted = IsInteractableInTree;
        IsPressed = pressAccepted;
    }

    void IPointerPress.OnRelease(PointerEvent pointer) => IsPressed = false;

    void IPointerClick.OnClicked(PointerEvent pointer)
    {
        var accepted = pressAccepted;
        pressAccepted = false;
        if (accepted && IsInteractableInTree) onClick.Invoke(Console);
    }
}
