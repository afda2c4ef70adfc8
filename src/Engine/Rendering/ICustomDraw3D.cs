namespace Engine.Rendering;

/// <summary>
/// A component that draws itself in the 3D pass (particles, debug lines). The window's renderer
/// calls it for every running instance, after the meshes, while the camera's view and projection
/// are set up: draw with immediate-mode calls in world coordinates. The headless host never calls it.
/// </summary>
public interface ICustomDraw3D
{
    /// <summary>Transparent things draw after opaque ones, back to front by this value (larger first).</summary>
    float SortDistance(Camera camera);

    void Draw3D(Camera camera);
}
