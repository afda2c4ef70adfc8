namespace Engine.Particles;

/// <summary>Where new particles start and which way they fly, in the emitter's own axes.</summary>
public enum EmitterShape
{
    /// <summary>From a disc of the emitter's radius across its x-z plane, within the cone angle around its up axis (+y).</summary>
    Cone,

    /// <summary>From inside a sphere of the emitter's radius, outwards.</summary>
    Sphere,

    /// <summary>From inside the emitter's box, along its up axis (+y).</summary>
    Box,
}
