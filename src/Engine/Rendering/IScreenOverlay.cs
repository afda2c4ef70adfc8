namespace Engine.Rendering;

/// <summary>
/// Something drawn over the 3D scene in screen space after the UI (the haptics cue, a frame-rate
/// overlay). The window's renderer calls it last, with the screen size in pixels.
/// </summary>
public interface IScreenOverlay
{
    void DrawOverlay(int screenWidth, int screenHeight);
}
