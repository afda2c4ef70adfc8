namespace Engine.Core;

/// <summary>
/// The places of the engine's own systems and of the outside SDKs' within their phases, so a new
/// system can sit between them. Two systems of one phase and order would run in the order they
/// were added; every system the engine and the stand-ins bring has a place of its own here.
/// </summary>
public static class SystemOrder
{
    /// <summary>Input phase: the UI's hits, presses, clicks and drags.</summary>
    public const int PointerEvents = 0;

    /// <summary>Physics phase, before the step: the outside SDKs' answers that are due, on the main thread.</summary>
    public const int OutsideCallbacks = -100;

    /// <summary>Physics phase: the step, then its contacts.</summary>
    public const int PhysicsStep = 0;

    /// <summary>Animate phase, after the clip players, animators and particle emitters: what the outside SDKs send to their servers.</summary>
    public const int OutsideTraffic = 0;

    /// <summary>Draw phase: the 3D scene (meshes, then custom 3D drawers).</summary>
    public const int Scene3D = 0;

    /// <summary>Draw phase: the UI canvases, over the 3D scene.</summary>
    public const int Ui = 100;
}
