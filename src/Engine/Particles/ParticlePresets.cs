using Engine.Core;

namespace Engine.Particles;

/// <summary>
/// Ready-made emitters sized for objects about a unit across: add one to an object
/// (<c>obj.Add(ParticlePresets.Fire())</c>) or make a template of it for copying
/// (<see cref="Template"/>). Each call returns a new emitter to adjust freely.
/// </summary>
public static class ParticlePresets
{
    /// <summary>A steady flame: additive orange and yellow puffs that rise, redden and shrink away.</summary>
    public static ParticleEmitter Fire() => new()
    {
        looping = true,
        duration = 1f,
        maxParticles = 200,
        emissionRate = 70f,
        startLifetime = new(0.45f, 0.85f),
        startSpeed = new(0.35f, 0.75f),
        startSize = new(0.22f, 0.36f),
        startRotation = new(0f, 360f),
        spin = new(-90f, 90f),
        startColours = new[] { new Colour(1f, 0.62f, 0.2f), new Colour(1f, 0.5f, 0.12f), new Colour(1f, 0.75f, 0.3f) },
        shape = EmitterShape.Cone,
        coneAngle = 8f,
        radius = 0.13f,
        gravityModifier = -0.3f,
        drag = 1.1f,
        colourOverLife = new ColourGradient(
            (0f, new Colour(1f, 0.9f, 0.55f, 0f)),
            (0.1f, new Colour(1f, 0.85f, 0.5f, 0.55f)),
            (0.45f, new Colour(1f, 0.45f, 0.15f, 0.4f)),
            (1f, new Colour(0.5f, 0.08f, 0.02f, 0f))),
        sizeOverLife = new FloatCurve((0f, 0.7f), (0.15f, 1f), (1f, 0.1f)),
        blend = ParticleBlend.Additive,
        texture = ParticleTextures.SoftDot,
    };

    /// <summary>A single burst of bright streaks flung out and falling, white-hot to orange.</summary>
    public static ParticleEmitter Sparks() => new()
    {
        looping = false,
        duration = 1f,
        maxParticles = 120,
        emissionRate = 0f,
        bursts = new List<ParticleBurst> { new(0f, 45) },
        startLifetime = new(0.35f, 0.8f),
        startSpeed = new(2.5f, 5.5f),
        startSize = new(0.03f, 0.05f),
        shape = EmitterShape.Cone,
        coneAngle = 65f,
        radius = 0.05f,
        gravityModifier = 1f,
        drag = 1.2f,
        colourOverLife = new ColourGradient(
            (0f, new Colour(1f, 1f, 0.85f, 1f)),
            (0.35f, new Colour(1f, 0.75f, 0.25f, 1f)),
            (1f, new Colour(1f, 0.3f, 0.05f, 0f))),
        sizeOverLife = new FloatCurve((0f, 1f), (1f, 0.4f)),
        aspect = 0.45f,
        velocityStretch = 0.07f,
        blend = ParticleBlend.Additive,
        texture = ParticleTextures.HardDot,
    };

    /// <summary>A burst of paper pieces in party colours that shoot up, spin, flutter and drift down.</summary>
    public static ParticleEmitter Confetti() => new()
    {
        looping = false,
        duration = 3.5f,
        maxParticles = 160,
        emissionRate = 0f,
        bursts = new List<ParticleBurst> { new(0f, 90) },
        startLifetime = new(2.6f, 3.4f),
        startSpeed = new(3.5f, 6.5f),
        startSize = new(0.08f, 0.13f),
        startRotation = new(0f, 360f),
        spin = new(-420f, 420f),
        startColours = new[]
        {
            Colour.FromHex("#FF4F8B"), Colour.FromHex("#FFD23F"), Colour.FromHex("#3BCEAC"),
            Colour.FromHex("#2E86FF"), Colour.FromHex("#FF8C32"), Colour.FromHex("#A45CFF"),
        },
        shape = EmitterShape.Cone,
        coneAngle = 32f,
        radius = 0.2f,
        gravityModifier = 0.45f,
        drag = 2f,
        colourOverLife = new ColourGradient((0f, Colour.White), (0.85f, Colour.White), (1f, Colour.White.WithAlpha(0f))),
        aspect = 0.6f,
        flutter = 2.2f,
        blend = ParticleBlend.Alpha,
        texture = null,
    };

    /// <summary>Slow grey puffs that rise, swell and thin out.</summary>
    public static ParticleEmitter Smoke() => new()
    {
        looping = true,
        duration = 2f,
        maxParticles = 70,
        emissionRate = 9f,
        startLifetime = new(2f, 3f),
        startSpeed = new(0.25f, 0.5f),
        startSize = new(0.4f, 0.65f),
        startRotation = new(0f, 360f),
        spin = new(-25f, 25f),
        startColours = new[] { new Colour(0.5f, 0.5f, 0.52f), new Colour(0.62f, 0.62f, 0.64f) },
        shape = EmitterShape.Cone,
        coneAngle = 14f,
        radius = 0.2f,
        gravityModifier = -0.04f,
        drag = 0.35f,
        colourOverLife = new ColourGradient((0f, Colour.White.WithAlpha(0f)), (0.2f, Colour.White.WithAlpha(0.45f)), (1f, Colour.White.WithAlpha(0f))),
        sizeOverLife = new FloatCurve((0f, 0.5f), (1f, 1.7f)),
        blend = ParticleBlend.Alpha,
        texture = ParticleTextures.SoftDot,
    };

    /// <summary>A detached object holding the emitter, ready to register or copy as an effect template.</summary>
    public static SceneObject Template(string name, ParticleEmitter emitter)
    {
        var obj = new SceneObject(name);
        obj.Add(emitter);
        return obj;
    }
}
