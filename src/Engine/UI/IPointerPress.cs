namespace Engine.UI;

/// <summary>
/// A component on a hit graphic's object or one of its ancestors (the nearest one answers)
/// that hears the pointer go down on it and come up again.
/// </summary>
public interface IPointerPress
{
    void OnPress(PointerEvent pointer);

    void OnRelease(PointerEvent pointer);
}
