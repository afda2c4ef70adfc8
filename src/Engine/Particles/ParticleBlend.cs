namespace Engine.Particles;

public enum ParticleBlend
{
    /// <summary>Covers what is behind by the particle's alpha (smoke, confetti).</summary>
    Alpha,

    /// <summary>Adds light to what is behind (fire, sparks, glows).</summary>
    Additive,
}
