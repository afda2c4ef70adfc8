namespace Engine.Core;

/// <summary>The places of the engine's own systems within their phases, so a new system can sit between them.</summary>
public static class SystemOrder
{
    /// <summary>Input phase: the UI's hits, presses, clicks and drags.</summary>
    public const int PointerEvents = 0;

    /// <summary>Physics phase: the step, then its contacts.</summary>
    public const int PhysicsStep = 0;

    /// <summary>Draw phase: the 3D scene (meshes, then custom 3D drawers).</summary>
    public const int Scene3D = 0;

    /// <summary>Draw phase: the UI canvases, over the 3D scene.</summary>
    public const int Ui = 100;
}
