namespace Engine.Core;

/// <summary>Where in the frame a system runs (the whole order is told on <see cref="Component"/>).</summary>
public enum FramePhase
{
    /// <summary>First, after the posted main-thread work: the frame's input becomes the UI's pointer events.</summary>
    Input,

    /// <summary>Before the first-frame hooks: the physics step and its contacts.</summary>
    Physics,

    /// <summary>After the after-frame hooks and the animated components: nothing of the engine's own yet.</summary>
    Animate,

    /// <summary>Last before the end of the frame: drawing.</summary>
    Draw,
}

/// <summary>
/// A backend that runs once per frame in a phase, at its place within the phase: systems run by
/// phase, then by <see cref="Order"/> (lower first; <see cref="SystemOrder"/> has the engine's).
/// </summary>
public interface IFrameSystem
{
    FramePhase Phase { get; }

    /// <summary>Place within the phase (0 unless a system says); systems of one phase and order run in the order they were added.</summary>
    int Order => 0;

    void Run(World world);
}
