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
        // the preset suits a flame a unit across: widen it to the disc and feed it to match
        var emitter = ParticlePresets.Fire();
        emitter.playOnEnable = false;
        emitter.radius = discRadius * 0.55f;
        emitter.maxParticles = 520;
        emitter.emissionRate = 240f;
        emitter.startSize = new FloatRange(0.7f, 1.15f);
        emitter.startSpeed = new FloatRange(0.9f, 1.8f);
        emitter.startLifetime = new FloatRange(0.7f, 1.2f);
        emitter.coneAngle = 18f;
        return fire.Add(emitter);
    }
}
