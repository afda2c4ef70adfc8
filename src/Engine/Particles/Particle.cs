using System.Numerics;
using Engine.Core;

namespace Engine.Particles;

/// <summary>One live particle. Position and velocity are in world space or in the emitter's space, as the emitter simulates.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;

    /// <summary>Turn about the view axis, in degrees, and its rate in degrees per second.</summary>
    public float Rotation;
    public float Spin;
    public Colour Colour;

    /// <summary>Where in its flutter a confetti piece starts (radians).</summary>
    public float Phase;

    public readonly float NormalisedAge => Lifetime > 0 ? Age / Lifetime : 1f;
}
