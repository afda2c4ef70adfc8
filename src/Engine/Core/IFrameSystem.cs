namespace Engine.Core;

/// <summary>Where in the frame a system runs.</summary>
public enum FramePhase
{
    /// <summary>Before the first-frame hooks: the physics step and its contacts.</summary>
    Physics,

    /// <summary>After the after-frame hooks: animation sampling and particles.</summary>
    Animate,

    /// <summary>Last before the end of the frame: drawing.</summary>
    Draw,
}

/// <summary>A backend that runs once per frame at a fixed phase (physics, animation, drawing).</summary>
public interface IFrameSystem
{
    FramePhase Phase { get; }

    void Run(World world);
}
