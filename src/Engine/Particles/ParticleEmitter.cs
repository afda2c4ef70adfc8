using System.Numerics;
using Engine.Core;
using Engine.Randomness;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Particles;

/// <summary>
/// Emits and simulates camera-facing particles: a steady <see cref="emissionRate"/> plus
/// <see cref="bursts"/>, over cycles of <see cref="duration"/> seconds (repeated while
/// <see cref="looping"/>), each particle with its own lifetime, speed, size, spin and colour, pulled by
/// gravity (<see cref="gravityModifier"/>, negative to rise), slowed by <see cref="drag"/>, tinted by
/// <see cref="colourOverLife"/> and sized by <see cref="sizeOverLife"/>. Simulated in the animate
/// phase, after the clips and animators have moved the objects, in game time, so time scale 0 freezes it. The pool holds at most
/// <see cref="maxParticles"/> and is reused, so a running emitter allocates nothing.
/// Emission leaves along the emitter's up axis (+y). Ready-made looks are in <see cref="ParticlePresets"/>.
/// </summary>
public sealed class ParticleEmitter : Component, ICustomDraw3D, IAnimated
{
    private const float Gravity = 9.81f;
    private const int QuadsPerBatch = 1024;

    public bool playOnEnable = true;

    /// <summary>Seconds of one emission cycle.</summary>
    public float duration = 5f;

    public bool looping = true;

    public int maxParticles = 200;

    /// <summary>Particles per second while emitting.</summary>
    public float emissionRate = 10f;

    public List<ParticleBurst> bursts = new();

    public FloatRange startLifetime = new(1f, 1.5f);

    public FloatRange startSpeed = new(1f, 2f);

    public FloatRange startSize = new(0.1f, 0.2f);

    /// <summary>Degrees about the view axis.</summary>
    public FloatRange startRotation = 0f;

    /// <summary>Degrees per second about the view axis.</summary>
    public FloatRange spin = 0f;

    /// <summary>Each particle takes one of these colours at random, then <see cref="colourOverLife"/> tints it.</summary>
    public Colour[] startColours = { Colour.White };

    public EmitterShape shape = EmitterShape.Cone;

    /// <summary>Half-angle of the cone, in degrees.</summary>
    public float coneAngle = 25f;

    public float radius = 0.1f;

    public Vector3 boxSize = Vector3.One;

    /// <summary>Multiplies the world's gravity; negative values make particles rise.</summary>
    public float gravityModifier;

    /// <summary>Loss of speed per second (0: none).</summary>
    public float drag;

    public ColourGradient colourOverLife = ColourGradient.Constant(Colour.White);

    public FloatCurve sizeOverLife = FloatCurve.Constant(1f);

    public SimulationSpace simulationSpace = SimulationSpace.World;

    public ParticleBlend blend = ParticleBlend.Alpha;

    /// <summary>The particle picture; none draws solid quads (confetti).</summary>
    public PixelTexture? texture;

    /// <summary>Width over height of each quad.</summary>
    public float aspect = 1f;

    /// <summary>Flips per second of a paper-like piece turning over as it falls (0: none).</summary>
    public float flutter;

    /// <summary>Stretches each quad along its motion by this many seconds of travel (sparks).</summary>
    public float velocityStretch;

    /// <summary>0 picks a new seed for every copy; any other value repeats the same particles.</summary>
    public int randomSeed;

    public bool useRealTime;

    private Particle[] particles = Array.Empty<Particle>();
    private int count;
    private bool emitting;
    private float cycleTime;
    private float emitCarry;
    private Rng rng = new(1);

    public bool IsEmitting => emitting;

    /// <summary>Emitting, or with particles still alive.</summary>
    public bool IsPlaying => emitting || count > 0;

    public int ParticleCount => count;

    /// <summary>The live particles, in the simulation space.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>
    /// Starts emitting from the start of a cycle; no change while it is emitting already. Emitters
    /// on the object's descendants play with it, so an effect made of layers starts as one.
    /// </summary>
    public void Play()
    {
        PlaySelf();
        foreach (var layer in Layers()) layer.PlaySelf();
    }

    /// <summary>Stops emitting, with the emitters below it; the particles alive live out their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        StopSelf(clear);
        foreach (var layer in Layers()) layer.StopSelf(clear);
    }

    private void PlaySelf()
    {
        if (emitting) return;
        EnsurePool();
        emitting = true;
        cycleTime = 0f;
        emitCarry = 0f;
    }

    private void StopSelf(bool clear)
    {
        emitting = false;
        if (clear) count = 0;
    }

    private IEnumerable<ParticleEmitter> Layers()
    {
        if (Owner is null || Owner.Children.Count == 0) yield break;
        foreach (var child in Owner.Children)
            foreach (var layer in child.GetAllInSubtree<ParticleEmitter>(includeInactive: false))
                yield return layer;
    }

    public void Clear() => count = 0;

    /// <summary>Emits particles now, whether or not the emitter is playing.</summary>
    public void Emit(int particlesToEmit)
    {
        EnsurePool();
        for (var i = 0; i < particlesToEmit; i++) Spawn(0f);
    }

    protected override void OnCreated()
    {
        rng = randomSeed != 0 ? new Rng(randomSeed) : new Rng();
        // a template copy starts with no particles of the original's
        particles = Array.Empty<Particle>();
        count = 0;
        emitting = false;
    }

    protected override void OnEnabled()
    {
        if (playOnEnable) Play();
    }

    protected override void OnDisabled()
    {
        emitting = false;
        count = 0;
    }

    public AnimateStep Step => AnimateStep.Particles;

    void IAnimated.Animate()
    {
        var dt = useRealTime ? Clock.RealFrameTime : Clock.FrameTime;
        if (dt <= 0f) return;
        EnsurePool();
        Simulate(dt);
        if (emitting) EmitFor(dt);
    }

    private void EnsurePool()
    {
        var max = Math.Max(0, maxParticles);
        if (particles.Length == max) return;
        Array.Resize(ref particles, max);
        if (count > max) count = max;
    }

    private void Simulate(float dt)
    {
        var g = new Vector3(0, -Gravity * gravityModifier, 0);
        if (simulationSpace == SimulationSpace.Local && g != Vector3.Zero)
            g = Vector3.Transform(g, Quaternion.Inverse(Placement.Rotation));
        var keep = drag > 0 ? 1f / (1f + drag * dt) : 1f;
        var i = 0;
        while (i < count)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.Velocity = (p.Velocity + g * dt) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            i++;
        }
    }

    private void EmitFor(float dt)
    {
        var cycle = MathF.Max(duration, 0.01f);
        var from = cycleTime;
        var to = from + dt;
        emitCarry += MathF.Max(0f, emissionRate) * dt;
        var steady = (int)emitCarry;
        emitCarry -= steady;
        for (var k = 0; k < steady; k++) Spawn(dt * (k + 0.5f) / steady);

        BurstsBetween(from, MathF.Min(to, cycle), first: from == 0f);
        if (to < cycle)
        {
            cycleTime = to;
            return;
        }
        if (!looping)
        {
            emitting = false;
            return;
        }
        cycleTime = to - cycle;
        BurstsBetween(0f, cycleTime, first: true);
    }

    private void BurstsBetween(float from, float to, bool first)
    {
        for (var b = 0; b < bursts.Count; b++)
        {
            var burst = bursts[b];
            var inWindow = (burst.Time > from || (first && burst.Time >= from)) && burst.Time <= to;
            if (!inWindow) continue;
            for (var k = 0; k < burst.Count; k++) Spawn(0f);
        }
    }

    // age: how long ago within this frame the particle left, so a steady stream does not clump
    private void Spawn(float age)
    {
        if (count >= particles.Length) return;
        Vector3 position;
        Vector3 direction;
        switch (shape)
        {
            case EmitterShape.Sphere:
                position = InsideUnitSphere() * radius;
                direction = position.LengthSquared() > 1e-10f ? Vector3.Normalize(position) : OnUnitSphere();
                break;
            case EmitterShape.Box:
                position = new Vector3(rng.Range(-0.5f, 0.5f), rng.Range(-0.5f, 0.5f), rng.Range(-0.5f, 0.5f)) * boxSize;
                direction = Vector3.UnitY;
                break;
            default:
                var angle = rng.Range(0f, MathF.Tau);
                var r = radius * MathF.Sqrt(rng.Value);
                position = new Vector3(MathF.Cos(angle) * r, 0f, MathF.Sin(angle) * r);
                direction = InCone(coneAngle);
                break;
        }
        var velocity = direction * startSpeed.Pick(rng);
        if (simulationSpace == SimulationSpace.World)
        {
            position = Vector3.Transform(position, Placement.WorldMatrix);
            velocity = Vector3.Transform(velocity, Placement.Rotation);
        }
        ref var p = ref particles[count++];
        p.Lifetime = MathF.Max(1e-3f, startLifetime.Pick(rng));
        p.Age = MathF.Min(age, p.Lifetime * 0.5f);
        p.Velocity = velocity;
        p.Position = position + velocity * p.Age;
        p.Size = MathF.Max(0f, startSize.Pick(rng));
        p.Rotation = startRotation.Pick(rng);
        p.Spin = spin.Pick(rng);
        var colours = startColours;
        p.Colour = colours is { Length: > 0 } ? colours[colours.Length == 1 ? 0 : rng.Range(0, colours.Length)] : Colour.White;
        p.Phase = rng.Range(0f, MathF.Tau);
    }

    private Vector3 InCone(float halfAngleDegrees)
    {
        var max = Math.Clamp(halfAngleDegrees, 0f, 180f) * MathF.PI / 180f;
        // uniform over the cap of the sphere
        var cosTheta = 1f - rng.Value * (1f - MathF.Cos(max));
        var sinTheta = MathF.Sqrt(MathF.Max(0f, 1f - cosTheta * cosTheta));
        var phi = rng.Range(0f, MathF.Tau);
        return new Vector3(MathF.Cos(phi) * sinTheta, cosTheta, MathF.Sin(phi) * sinTheta);
    }

    private Vector3 OnUnitSphere() => InCone(180f);

    private Vector3 InsideUnitSphere() => OnUnitSphere() * MathF.Cbrt(rng.Value);

    // ---- drawing ----------------------------------------------------------------------------

    public float SortDistance(Camera camera) => Vector3.Distance(camera.Placement.Position, Placement.Position);

    public void Draw3D(Camera camera)
    {
        if (count == 0) return;
        var view = camera.Placement;
        var right = view.Right;
        var up = view.Up;
        var forward = view.Forward;
        var local = simulationSpace == SimulationSpace.Local;
        var toWorld = Placement.WorldMatrix;
        var rotation = Placement.Rotation;
        var textureId = TextureIdFor(texture);

        Rlgl.DrawRenderBatchActive();
        Raylib.BeginBlendMode(blend == ParticleBlend.Additive ? BlendMode.Additive : BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        var done = 0;
        while (done < count)
        {
            var n = Math.Min(QuadsPerBatch, count - done);
            Rlgl.CheckRenderBatchLimit(n * 4);
            Rlgl.SetTexture(textureId);
            Rlgl.Begin((int)DrawMode.Quads);
            for (var i = done; i < done + n; i++)
            {
                ref readonly var p = ref particles[i];
                var life = p.NormalisedAge;
                var c = colourOverLife.Evaluate(life);
                var colour = new Colour(p.Colour.r * c.r, p.Colour.g * c.g, p.Colour.b * c.b, p.Colour.a * c.a);
                var size = p.Size * sizeOverLife.Evaluate(life);
                if (size <= 0f || colour.a <= 0.002f) continue;
                var centre = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
                var velocity = local ? Vector3.Transform(p.Velocity, rotation) : p.Velocity;
                Vector3 axisX;
                Vector3 axisY;
                var halfW = size * 0.5f * aspect;
                var halfH = size * 0.5f;
                var onScreen = velocity - Vector3.Dot(velocity, forward) * forward;
                var speed = onScreen.Length();
                if (velocityStretch > 0f && speed > 1e-4f)
                {
                    axisY = onScreen / speed;
                    axisX = Vector3.Cross(forward, axisY);
                    halfH += speed * velocityStretch * 0.5f;
                }
                else
                {
                    var (sin, cos) = MathF.SinCos(p.Rotation * (MathF.PI / 180f));
                    axisX = right * cos + up * sin;
                    axisY = up * cos - right * sin;
                }
                if (flutter > 0f) halfW *= MathF.Max(0.15f, MathF.Abs(MathF.Cos(p.Phase + p.Age * flutter * MathF.PI)));
                var dx = axisX * halfW;
                var dy = axisY * halfH;
                Rlgl.Color4ub(Byte(colour.r), Byte(colour.g), Byte(colour.b), Byte(colour.a));
                Corner(centre - dx - dy, 0f, 1f);
                Corner(centre + dx - dy, 1f, 1f);
                Corner(centre + dx + dy, 1f, 0f);
                Corner(centre - dx + dy, 0f, 0f);
            }
            Rlgl.End();
            done += n;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Raylib.EndBlendMode();
    }

    // the renderer's cache when the window registered one; otherwise a copy of our own
    private uint TextureIdFor(PixelTexture? picture)
    {
        if (picture is null) return 0;
        var cache = Owner.World?.GetService<TextureCache>();
        return cache is not null ? cache.Get(picture).Id : ParticleTextureUpload.IdFor(picture);
    }

    private static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}
