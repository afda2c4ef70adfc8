using System.Numerics;
using Engine.Core;
using Engine.Particles;

namespace Game.Content.Levels;

/// <summary>The flames that rise from the whole candy when a level is lost; they burn until the next level replaces this one.</summary>
public static class FireBuilder
{
    public static ParticleEmitter Build(SceneObject root, Vector3 position, float discRadius)
    {
        var fire = root.CreateChild("Fire");
        fire.Placement.LocalPosition = position;
        // the preset suits a flame a unit across: widen it to the disc, and cover rather than add
        // light, since added light washes out to white over the pale candy
        var emitter = ParticlePresets.Fire();
        emitter.playOnEnable = false;
        emitter.blend = ParticleBlend.Alpha;
        emitter.radius = discRadius * 0.6f;
        emitter.maxParticles = 420;
        emitter.emissionRate = 200f;
        emitter.startSize = new FloatRange(0.55f, 0.95f);
        emitter.startSpeed = new FloatRange(1.4f, 2.6f);
        emitter.startLifetime = new FloatRange(0.7f, 1.2f);
        emitter.coneAngle = 12f;
        emitter.colourOverLife = new ColourGradient(
            (0f, new Colour(1f, 0.9f, 0.45f, 0f)),
            (0.1f, new Colour(1f, 0.78f, 0.22f, 0.95f)),
            (0.45f, new Colour(0.98f, 0.36f, 0.06f, 0.85f)),
            (0.8f, new Colour(0.55f, 0.1f, 0.03f, 0.5f)),
            (1f, new Colour(0.2f, 0.06f, 0.03f, 0f)));
        emitter.sizeOverLife = new FloatCurve((0f, 0.6f), (0.25f, 1f), (1f, 0.25f));

        // a bright core over the body of the flames, and embers that rise out of them; both play
        // and stop with the main emitter
        var core = ParticlePresets.Fire();
        core.playOnEnable = false;
        core.radius = discRadius * 0.5f;
        core.maxParticles = 260;
        core.emissionRate = 150f;
        core.startSize = new FloatRange(0.3f, 0.55f);
        core.startSpeed = new FloatRange(1.6f, 2.8f);
        core.startLifetime = new FloatRange(0.35f, 0.6f);
        core.colourOverLife = new ColourGradient(
            (0f, new Colour(1f, 1f, 0.8f, 0f)),
            (0.15f, new Colour(1f, 0.92f, 0.55f, 0.7f)),
            (0.6f, new Colour(1f, 0.6f, 0.15f, 0.35f)),
            (1f, new Colour(0.8f, 0.25f, 0.05f, 0f)));
        fire.CreateChild("FireCore").Add(core);

        var embers = ParticlePresets.Sparks();
        embers.playOnEnable = false;
        embers.looping = true;
        embers.bursts = new List<ParticleBurst>();
        embers.emissionRate = 28f;
        embers.radius = discRadius * 0.55f;
        embers.coneAngle = 20f;
        embers.startSpeed = new FloatRange(2.5f, 4.5f);
        embers.startLifetime = new FloatRange(0.8f, 1.4f);
        embers.gravityModifier = -0.15f;
        embers.maxParticles = 60;
        fire.CreateChild("Embers").Add(embers);
        return fire.Add(emitter);
    }
}
