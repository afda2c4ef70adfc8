namespace Engine.UI;

/// <summary>Hears a click: the pointer went down and came up over the same handler. It comes after <see cref="IPointerPress.OnRelease"/>.</summary>
public interface IPointerClick
{
    void OnClicked(PointerEvent pointer);
}
