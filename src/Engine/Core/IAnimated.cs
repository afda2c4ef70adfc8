namespace Engine.Core;

/// <summary>The steps of the animate phase, in the order they run.</summary>
public enum AnimateStep
{
    /// <summary>Clip players sample their clips.</summary>
    Clips,

    /// <summary>Animators take their transitions and sample, so an animator wins over a clip player on the same property.</summary>
    Animators,

    /// <summary>Particle emitters simulate and emit, from where the animated objects now stand.</summary>
    Particles,
}

/// <summary>
/// A component the animate phase steps once a frame, after every <c>OnAfterFrame</c> and before
/// drawing: clip players, animators and particle emitters. Within a step, components go in the
/// order they came to life.
/// </summary>
public interface IAnimated
{
    /// <summary>The step it runs in; read once, when the component comes to life.</summary>
    AnimateStep Step { get; }

    void Animate();
}
