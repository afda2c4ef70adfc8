namespace Engine.UI;

/// <summary>
/// Hears a drag that started on it: it begins once the pointer has moved
/// <see cref="PointerEvents.DragThreshold"/> pixels from where it went down, then follows every
/// move (with the move since the last frame) until the pointer comes up.
/// </summary>
public interface IPointerDrag
{
    void OnDragBegin(PointerEvent pointer);

    void OnDragMove(PointerEvent pointer);

    void OnDragEnd(PointerEvent pointer);
}
