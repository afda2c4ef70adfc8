using System.Numerics;
using Engine.Core;
using Engine.Particles;
using Game.Content.Levels;

namespace Game.Content.Effects;

/// <summary>
/// The particle effects the particle manager spawns by number, as detached templates:
/// 0 a confetti burst in front of the camera, 1 sparks, 2 a puff of sugar dust, 3 fire with smoke.
/// Each one dies down by itself within the manager's ten-second lifetime of a copy.
/// </summary>
public static class EffectLibrary
{
    public const string ManagerName = "ParticleManager";

    // the test keys spawn at the world origin, the table's centre under the disc: the emitters
    // sit on the candy's surface above it
    private static readonly Vector3 OnTheCandy = new(0, LevelBuilder.DiscTopY + 0.05f, 0);

    /// <summary>The four effects in the manager's order.</summary>
    public static List<SceneObject> All() => [Confetti(), Sparks(), SugarDust(), SmokeAndFire()];

    /// <summary>A detached object carrying a <see cref="ParticleManager"/> with every effect, for a scene to place.</summary>
    public static SceneObject BuildManager()
    {
        var obj = new SceneObject(ManagerName);
        obj.Add(new ParticleManager { particleSystemObjects = All() });
        return obj;
    }

    /// <summary>
    /// Two confetti cannons at the bottom corners of the view, shooting up and inwards. Copied onto
    /// the camera, so its axes are the camera's (+z into the screen); the pieces move with the view.
    /// </summary>
    public static SceneObject Confetti()
    {
        var root = new SceneObject("Confetti");
        foreach (var side in new[] { -1f, 1f })
        {
            var cannon = root.CreateChild(side < 0 ? "Left" : "Right");
            cannon.Placement.LocalPosition = new Vector3(1.45f * side, -2.6f, 5f);
            // turned about the view axis towards the middle of the screen
            cannon.Placement.LocalEulerAngles = new Vector3(0, 0, 24f * side);
            var emitter = ParticlePresets.Confetti();
            emitter.bursts = [new ParticleBurst(0f, 70), new ParticleBurst(0.15f, 40)];
            emitter.maxParticles = 130;
            emitter.startSpeed = new FloatRange(4f, 7.5f);
            emitter.coneAngle = 22f;
            emitter.simulationSpace = SimulationSpace.Local;
            emitter.gravityModifier = 0.6f;
            cannon.Add(emitter);
        }
        return root;
    }

    /// <summary>Two quick bursts of hot streaks thrown up and falling back.</summary>
    public static SceneObject Sparks()
    {
        var root = new SceneObject("Sparks");
        var burst = root.CreateChild("Burst");
        burst.Placement.LocalPosition = OnTheCandy;
        var emitter = ParticlePresets.Sparks();
        emitter.bursts = [new ParticleBurst(0f, 50), new ParticleBurst(0.12f, 30)];
        emitter.startSpeed = new FloatRange(4f, 9f);
        emitter.startSize = new FloatRange(0.06f, 0.1f);
        emitter.startLifetime = new FloatRange(0.45f, 0.95f);
        emitter.radius = 0.12f;
        burst.Add(emitter);
        return root;
    }

    /// <summary>A cloud of amber sugar dust that swells and settles, with crumbs hopping out of it.</summary>
    public static SceneObject SugarDust()
    {
        var root = new SceneObject("SugarDust");
        var puff = root.CreateChild("Puff");
        puff.Placement.LocalPosition = OnTheCandy;
        puff.Add(new ParticleEmitter
        {
            looping = false,
            duration = 1f,
            maxParticles = 60,
            emissionRate = 0f,
            bursts = [new ParticleBurst(0f, 36)],
            startLifetime = new FloatRange(1.2f, 2.2f),
            startSpeed = new FloatRange(0.8f, 2.2f),
            startSize = new FloatRange(0.45f, 0.9f),
            startRotation = new FloatRange(0f, 360f),
            spin = new FloatRange(-30f, 30f),
            startColours = [Colour.FromHex("#F6D58E"), Colour.FromHex("#EDB55A"), Colour.FromHex("#FFF3D6")],
            shape = EmitterShape.Sphere,
            radius = 0.35f,
            gravityModifier = 0.05f,
            drag = 3f,
            colourOverLife = new ColourGradient(
                (0f, Colour.White.WithAlpha(0f)),
                (0.1f, Colour.White.WithAlpha(0.75f)),
                (1f, Colour.White.WithAlpha(0f))),
            sizeOverLife = new FloatCurve((0f, 0.5f), (0.3f, 1f), (1f, 1.6f)),
            blend = ParticleBlend.Alpha,
            texture = ParticleTextures.SoftDot,
        });

        var crumbs = root.CreateChild("Crumbs");
        crumbs.Placement.LocalPosition = OnTheCandy;
        crumbs.Add(new ParticleEmitter
        {
            looping = false,
            duration = 1f,
            maxParticles = 40,
            emissionRate = 0f,
            bursts = [new ParticleBurst(0f, 24)],
            startLifetime = new FloatRange(0.6f, 1.1f),
            startSpeed = new FloatRange(2f, 3.6f),
            startSize = new FloatRange(0.07f, 0.13f),
            startRotation = new FloatRange(0f, 360f),
            spin = new FloatRange(-360f, 360f),
            startColours = [Colour.FromHex("#E9A43A"), Colour.FromHex("#C9852A"), Colour.FromHex("#F8D27A")],
            shape = EmitterShape.Cone,
            coneAngle = 50f,
            radius = 0.25f,
            gravityModifier = 1f,
            drag = 0.4f,
            colourOverLife = new ColourGradient((0f, Colour.White), (0.8f, Colour.White), (1f, Colour.White.WithAlpha(0f))),
            blend = ParticleBlend.Alpha,
            texture = ParticleTextures.HardDot,
        });
        return root;
    }

    /// <summary>A flame that burns for a few seconds under a column of smoke, both dying down before the copy goes.</summary>
    public static SceneObject SmokeAndFire()
    {
        var root = new SceneObject("SmokeFire");

        var smoke = root.CreateChild("Smoke");
        smoke.Placement.LocalPosition = OnTheCandy + new Vector3(0, 0.5f, 0);
        var smokeEmitter = ParticlePresets.Smoke();
        smokeEmitter.looping = false;
        smokeEmitter.duration = 6.5f;
        smokeEmitter.emissionRate = 12f;
        smokeEmitter.startSize = new FloatRange(0.9f, 1.4f);
        smokeEmitter.startSpeed = new FloatRange(0.5f, 1f);
        smokeEmitter.radius = 0.4f;
        smoke.Add(smokeEmitter);

        // the flame after the smoke, so it draws in front of it
        var fire = root.CreateChild("Fire");
        fire.Placement.LocalPosition = OnTheCandy;
        var fireEmitter = ParticlePresets.Fire();
        fireEmitter.looping = false;
        fireEmitter.duration = 6f;
        fireEmitter.maxParticles = 260;
        fireEmitter.emissionRate = 110f;
        fireEmitter.startSize = new FloatRange(0.55f, 0.9f);
        fireEmitter.startSpeed = new FloatRange(0.7f, 1.5f);
        fireEmitter.radius = 0.35f;
        fire.Add(fireEmitter);
        return root;
    }
}
