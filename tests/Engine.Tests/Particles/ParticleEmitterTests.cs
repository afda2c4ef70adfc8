/*
 * Runs particle emitters in a world without a window, one frame at a time, and checks counts,
 * positions and playing state. Setup puts an emitter on an object with a fixed random seed. A host
 * frame lasts a sixtieth of a second, so the frame counts here are times: 30 frames are half a
 * second. IsEmitting tells whether new particles still come, while IsPlaying stays true until the
 * last live one has expired. The presets are tested by how they move, not by exact values.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Particles;

namespace Engine.Tests.Particles;

public class ParticleEmitterTests
{
    /// <summary>
    /// The seed and the position are set before the emitter is added, since the object is already
    /// in the world and an emitter that plays on enable can start from there. The fixed seed makes
    /// the runs repeatable.
    /// </summary>
    private static (World, HeadlessHost, ParticleEmitter) Setup(ParticleEmitter emitter, Vector3? at = null)
    {
        var world = new World();
        var host = new HeadlessHost(world);
        var obj = world.CreateObject("effect");
        obj.Placement.Position = at ?? Vector3.Zero;
        emitter.randomSeed = 7;
        obj.Add(emitter);
        return (world, host, emitter);
    }

    [Fact]
    public void Play_emits_its_burst_and_the_particles_expire_with_their_lifetime()
    {
        var (_, host, e) = Setup(new ParticleEmitter
        {
            playOnEnable = false,
            looping = false,
            duration = 1f,
            emissionRate = 0f,
            bursts = new() { new ParticleBurst(0f, 12), new ParticleBurst(0.5f, 3) },
            startLifetime = 0.75f,
        });
        // With playOnEnable off, nothing may happen until Play is called.
        host.Frames(5);
        Assert.False(e.IsPlaying);
        Assert.Equal(0, e.ParticleCount);

        e.Play();
        host.Frame();
        Assert.Equal(12, e.ParticleCount);
        // 31 frames since Play are about 0.52 s, just past the second burst: 12 + 3 = 15.
        host.Frames(30);
        Assert.Equal(15, e.ParticleCount);

        // the first burst dies 0.75 s in, the second 1.25 s in; emission ends after 1 s
        host.Frames(16);
        Assert.Equal(3, e.ParticleCount);
        Assert.True(e.IsEmitting);
        // 63 frames are 1.05 s: emission is over, but the second burst lives until 1.25 s and
        // keeps the effect playing. The last 14 frames bring it to about 1.28 s.
        host.Frames(16);
        Assert.False(e.IsEmitting);
        Assert.True(e.IsPlaying);
        host.Frames(14);
        Assert.Equal(0, e.ParticleCount);
        Assert.False(e.IsPlaying);
    }

    [Fact]
    public void A_steady_rate_emits_that_many_per_second_and_looping_repeats_the_bursts()
    {
        var (_, host, e) = Setup(new ParticleEmitter
        {
            looping = true,
            duration = 0.5f,
            emissionRate = 30f,
            startLifetime = 10f,
            maxParticles = 1000,
            bursts = new() { new ParticleBurst(0f, 5) },
        });
        // The lifetime of 10 s and the limit of 1000 keep expiry and capping out of the count.
        // Fifty frames are 0.83 s, which gives 25 steady particles, and bursts fall at 0 and 0.5
        // s.
        host.Frames(50);

        // 30 a second for 5/6 s, plus the bursts of the two cycles begun
        Assert.InRange(e.ParticleCount, 25 + 10 - 1, 25 + 10 + 1);
        Assert.True(e.IsEmitting);
    }

    [Fact]
    public void Stop_ends_emission_but_lets_the_live_particles_finish()
    {
        var (_, host, e) = Setup(new ParticleEmitter { emissionRate = 60f, startLifetime = 0.5f });
        host.Frames(30);
        var before = e.ParticleCount;
        // 60 a second for half a second is about 30. The range leaves room for the first ones
        // expiring right at 0.5 s.
        Assert.InRange(before, 28, 31);

        e.Stop();
        host.Frame();
        Assert.False(e.IsEmitting);
        Assert.True(e.ParticleCount <= before);
        Assert.True(e.IsPlaying);
        // With the frame before, 32 frames have passed since Stop, longer than the 0.5 s lifetime,
        // so even the youngest particle is gone.
        host.Frames(31);
        Assert.Equal(0, e.ParticleCount);

        e.Play();
        host.Frames(10);
        Assert.True(e.ParticleCount > 0);
        // With clear the particles vanish inside the call; no frame is run before the count is
        // read.
        e.Stop(clear: true);
        Assert.Equal(0, e.ParticleCount);
    }

    /// <summary>
    /// The burst of 500 alone exceeds each limit. A maximum of 0 is valid and means no particles.
    /// </summary>
    [Theory]
    [InlineData(50)]
    [InlineData(1)]
    [InlineData(0)]
    public void The_particle_count_never_exceeds_the_maximum(int max)
    {
        var (_, host, e) = Setup(new ParticleEmitter
        {
            maxParticles = max,
            emissionRate = 2000f,
            startLifetime = 5f,
            bursts = new() { new ParticleBurst(0f, 500) },
        });
        var highest = 0;
        for (var i = 0; i < 60; i++)
        {
            host.Frame();
            highest = Math.Max(highest, e.ParticleCount);
        }
        // Equality, not just "at most": the limit must also be reached. Emit, called by hand
        // below, is held to the same limit.
        Assert.Equal(max, highest);
        e.Emit(10);
        Assert.Equal(max, e.ParticleCount);
    }

    [Fact]
    public void Time_scale_zero_freezes_the_particles()
    {
        var (world, host, e) = Setup(new ParticleEmitter { emissionRate = 40f, startLifetime = 2f, gravityModifier = 1f });
        host.Frames(20);
        // Copies the particles, so the later comparison is with the values of this moment. Gravity
        // is on, so any step taken while frozen would change velocities as well as positions.
        var frozen = e.Particles.ToArray();

        world.Clock.Scale = 0;
        host.Frames(60);

        Assert.Equal(frozen, e.Particles.ToArray());
        world.Clock.Scale = 1;
        host.Frame();
        Assert.NotEqual(frozen[0].Position, e.Particles[0].Position);
    }

    [Fact]
    public void World_space_particles_stay_behind_a_moving_emitter_and_local_ones_go_with_it()
    {
        foreach (var space in new[] { SimulationSpace.World, SimulationSpace.Local })
        {
            // Zero speed and radius make the particles start exactly at the emitter and stay
            // there, so only the emitter's move can make a difference.
            var (_, host, e) = Setup(new ParticleEmitter
            {
                simulationSpace = space,
                emissionRate = 0f,
                startSpeed = 0f,
                radius = 0f,
                startLifetime = 5f,
                bursts = new() { new ParticleBurst(0f, 4) },
            }, at: new Vector3(5, 0, 0));
            host.Frame();
            e.Placement.Position = new Vector3(-5, 0, 0);
            host.Frame();

            // World particles keep the place where they were born, x = 5. Local ones are stored
            // relative to the emitter, so their stored position stays zero while the emitter moves
            // to x = -5.
            var expected = space == SimulationSpace.World ? new Vector3(5, 0, 0) : Vector3.Zero;
            foreach (var p in e.Particles) Assert.Equal(expected, p.Position);
        }
    }

    [Fact]
    public void Colour_and_size_over_life_blend_between_their_keys()
    {
        var gradient = new ColourGradient(
            (0f, new Colour(1, 1, 0, 0)),
            (0.25f, new Colour(1, 0.5f, 0, 1)),
            (1f, new Colour(0, 0, 0, 0)));
        // Outside the keys the nearest end value holds, at -1 and at 2. At 0.125, halfway between
        // the first two keys, green is (1 + 0.5) / 2 = 0.75 and alpha 0.5.
        Assert.Equal(new Colour(1, 1, 0, 0), gradient.Evaluate(-1f));
        Assert.Equal(new Colour(1, 0.75f, 0, 0.5f), gradient.Evaluate(0.125f));
        Assert.Equal(0.5f, gradient.Evaluate(0.625f).a, 0.0001);
        Assert.Equal(new Colour(0, 0, 0, 0), gradient.Evaluate(2f));

        // The keys are given out of order and must be sorted by time: 0.6 at 0, 1 at 0.2, 0.2 at
        // 1. At 0.1 the value is halfway from 0.6 to 1, at 0.6 halfway from 1 to 0.2.
        var size = new FloatCurve((1f, 0.2f), (0f, 0.6f), (0.2f, 1f));
        Assert.Equal(0.6f, size.Evaluate(0f));
        Assert.Equal(0.8f, size.Evaluate(0.1f), 0.0001);
        Assert.Equal(0.6f, size.Evaluate(0.6f), 0.0001);
    }

    [Fact]
    public void A_copied_effect_template_plays_on_its_own_and_fades_away()
    {
        var world = new World();
        var host = new HeadlessHost(world);
        var template = ParticlePresets.Template("sparks", ParticlePresets.Sparks());
        var copy = world.CopyTemplate(template, position: new Vector3(0, 1, 0));
        var e = copy.Get<ParticleEmitter>()!;
        host.Frame();

        Assert.Equal(45, e.ParticleCount);
        // The template itself must stay idle: particles belong to the copy and are not shared.
        Assert.Equal(0, template.Get<ParticleEmitter>()!.ParticleCount);
        Assert.True(host.Until(() => !e.IsPlaying, 120));
    }

    [Fact]
    public void The_presets_move_the_way_their_effects_should()
    {
        // fire rises from its base; sparks and confetti fly up and come down
        var (_, host, fire) = Setup(ParticlePresets.Fire());
        host.Frames(60);
        Assert.True(fire.ParticleCount > 20);
        Assert.All(fire.Particles.ToArray(), p => Assert.True(p.Position.Y > 0f));
        Assert.True(fire.Particles.ToArray().Average(p => p.Velocity.Y) > 0.2f);
        Assert.Equal(ParticleBlend.Additive, fire.blend);

        // The second number is how many more frames pass before the average velocity must point
        // down: about half a second for sparks and three quarters for confetti.
        foreach (var (preset, turnFrames) in new[] { (ParticlePresets.Sparks(), 30), (ParticlePresets.Confetti(), 45) })
        {
            var (_, h, e) = Setup(preset);
            h.Frame();
            Assert.True(e.ParticleCount >= 40);
            Assert.True(e.Particles.ToArray().Average(p => p.Velocity.Y) > 0.5f);
            h.Frames(turnFrames);
            // Must come before the averages below, because Average throws on an empty sequence.
            Assert.True(e.ParticleCount > 0);
            Assert.True(e.Particles.ToArray().Average(p => p.Velocity.Y) < 0f);
        }

        var (_, hs, smoke) = Setup(ParticlePresets.Smoke());
        hs.Frames(120);
        Assert.True(smoke.ParticleCount > 10);
        Assert.True(smoke.Particles.ToArray().Average(p => p.Position.Y) > 0.2f);
    }

    [Fact]
    public void Deactivating_the_object_clears_the_effect_and_play_on_enable_restarts_it()
    {
        var (_, host, e) = Setup(ParticlePresets.Fire());
        host.Frames(30);
        Assert.True(e.ParticleCount > 0);

        // Clearing happens in the assignment itself, and so does the restart below; no frame is
        // run between the switch and the checks.
        e.Owner.Active = false;
        Assert.Equal(0, e.ParticleCount);
        Assert.False(e.IsPlaying);
        e.Owner.Active = true;
        Assert.True(e.IsEmitting);
        host.Frames(5);
        Assert.True(e.ParticleCount > 0);
    }

    [Fact]
    public void Layers_on_child_objects_play_and_stop_with_their_emitter()
    {
        var world = new World();
        var host = new HeadlessHost(world);
        // The tree is built outside the world and placed when complete. No layer plays on enable,
        // so any emission from the child can only come from Play on the root.
        var root = new SceneObject("fire");
        var main = root.Add(new ParticleEmitter { playOnEnable = false, emissionRate = 50f, looping = true });
        var core = root.CreateChild("core").Add(new ParticleEmitter { playOnEnable = false, emissionRate = 50f, looping = true });
        var inactive = root.CreateChild("off");
        var unused = inactive.Add(new ParticleEmitter { playOnEnable = false, emissionRate = 50f, looping = true });
        // A layer on an inactive object must be passed over when the root starts its children.
        inactive.Active = false;
        world.Place(root);
        host.Frames(5);
        Assert.Equal(0, core.ParticleCount);

        main.Play();
        host.Frames(10);
        Assert.True(core.IsEmitting);
        Assert.True(core.ParticleCount > 0);
        Assert.False(unused.IsEmitting);

        main.Stop(clear: true);
        Assert.False(core.IsEmitting);
        Assert.Equal(0, core.ParticleCount);
    }
}
