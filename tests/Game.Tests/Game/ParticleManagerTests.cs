/*
 * Checks where ParticleManager puts the copies of its effects, how long they live and what it
 * reports when it cannot spawn one. Each test builds an EffectScene, spawns by a direct call or a
 * number key, runs frames and then looks for the copies by name. PlayParticleEffect puts a copy
 * under a root named ParticlesHolder, or under the parent it is given, while PlayEffectInCamera
 * puts it under the main camera. Spawning happens within the call, but keys and removal need the
 * host to run frames.
 */
using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Input;
using Engine.Particles;
using Engine.Rendering;
using Game.Content.Effects;

namespace Game.Tests.Game;

public sealed class ParticleManagerTests
{
    /// <summary>
    /// Away from the origin and tilted, so a copy on the camera cannot be mistaken for one spawned
    /// at the origin without rotation.
    /// </summary>
    private static readonly Vector3 CameraAt = new(0, 6, -8);
    private static readonly Quaternion CameraTurn = Quaternion.CreateFromYawPitchRoll(0, 0.6f, 0);

    /// <summary>
    /// A scene with a main camera and a particle manager whose effects are plain marker trees
    /// "Fx0" to "Fx3", each scaled by two so a copy's scale can be told from a spawn scale.
    /// </summary>
    private sealed class EffectScene : IDisposable
    {
        /// <summary>
        /// The scene's builder calls effects and setUp, so both run again when the scene is
        /// reloaded. Taking a function for the effects gives each run a fresh list, and setUp can
        /// change the manager's settings before the first frame.
        /// </summary>
        public EffectScene(Action<ParticleManager>? setUp = null, bool camera = true, Func<List<SceneObject>>? effects = null)
        {
            World = new World();
            Host = new HeadlessHost(World, HeadlessHost.DefaultStep);
            World.Scenes.Register(1, "game", b =>
            {
                if (camera)
                {
                    var cam = b.CreateRoot("Main Camera");
                    cam.Tag = Camera.MainTag;
                    cam.Placement.LocalPosition = CameraAt;
                    cam.Placement.LocalRotation = CameraTurn;
                    cam.Add<Camera>();
                }
                var manager = b.CreateRoot("Particles").Add(new ParticleManager { particleSystemObjects = (effects ?? Markers)() });
                setUp?.Invoke(manager);
            });
            World.LoadSceneNow(1);
            // Can be read only after the load, because the builder is what creates the manager.
            Manager = ParticleManager.Instance!;
        }

        public World World { get; }

        public HeadlessHost Host { get; }

        public ParticleManager Manager { get; }

        /// <summary>
        /// Looked up anew on each use, so it is null before the first spawn and follows a holder
        /// that is made again.
        /// </summary>
        public SceneObject? Holder => World.ActiveScene.FindRoot("ParticlesHolder");

        public int HolderCount => World.ActiveScene.Roots.Count(r => r.Name == "ParticlesHolder" && !r.IsDestroyed);

        public SceneObject? CameraObject => Camera.Main(World)?.Owner;

        /// <summary>
        /// Searches the loaded scenes from their roots down. The templates are in no scene, so only
        /// spawned copies are found, and those already destroyed are left out.
        /// </summary>
        public List<SceneObject> Copies(string name) =>
            World.LoadedScenes.SelectMany(s => s.Roots).SelectMany(r => r.SelfAndDescendants())
                .Where(o => o.Name == name && !o.IsDestroyed).ToList();

        public List<string> Errors => World.Console.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();

        public void Dispose() => World.Dispose();
    }

    private static List<SceneObject> Markers()
    {
        var list = new List<SceneObject>();
        for (var i = 0; i < 4; i++)
        {
            var fx = new SceneObject("Fx" + i);
            fx.Placement.LocalScale = new Vector3(2f);
            fx.CreateChild("Part").Placement.LocalPosition = new Vector3(0, 1, 0);
            list.Add(fx);
        }
        return list;
    }

    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Z, actual.Z, 3);
    }

    /// <summary>
    /// A quaternion and its negative describe the same rotation, hence the absolute value. A dot
    /// product of 0.9999 allows a difference of about 1.6 degrees.
    /// </summary>
    private static void Near(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"rotation {actual} is not {expected}");

    [Fact]
    public void The_first_spawn_makes_the_holder_and_later_spawns_reuse_it()
    {
        using var s = new EffectScene();
        Assert.Null(s.Holder);

        s.Manager.PlayParticleEffect(1, new Vector3(1, 2, 3));
        var holder = s.Holder;
        Assert.NotNull(holder);
        Assert.Null(holder.Parent);
        var first = Assert.Single(holder.Children);
        Assert.Equal("Fx1", first.Name);
        Near(new Vector3(1, 2, 3), first.Placement.Position);
        Near(Quaternion.Identity, first.Placement.Rotation);
        // The template's own scale of 2 has to survive, since this call passes no scale.
        Assert.Equal(new Vector3(2f), first.Placement.LocalScale);

        s.Host.Frame();
        s.Manager.PlayParticleEffect(2, new Vector3(-4, 0, 0));
        s.Host.Frame();

        // The same object and a count of one together rule out both a replaced holder and a second
        // one beside it.
        Assert.Same(holder, s.Holder);
        Assert.Equal(1, s.HolderCount);
        Assert.Equal(new[] { "Fx1", "Fx2" }, holder.Children.Select(c => c.Name));
        Near(new Vector3(-4, 0, 0), holder.Children[1].Placement.Position);
    }

    /// <summary>
    /// With false only the holder is destroyed, with true its whole scene is loaded again. The
    /// manager must notice in both cases that the holder it made is gone.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_holder_that_is_gone_is_made_again_on_the_next_spawn(bool withItsScene)
    {
        using var s = new EffectScene();
        s.Manager.PlayParticleEffect(3, Vector3.Zero);
        var old = s.Holder!;

        if (withItsScene) s.World.LoadScene(1);
        else old.Destroy();
        // The old holder is checked only after this frame, which carries out the scene load or the
        // destruction asked for above.
        s.Host.Frame();
        Assert.True(old.IsDestroyed);
        // the manager outlives the scene; only the holder went with it
        Assert.Same(s.Manager, ParticleManager.Instance);

        s.Manager.PlayParticleEffect(3, Vector3.Zero);

        var fresh = s.Holder;
        Assert.NotNull(fresh);
        Assert.NotSame(old, fresh);
        Assert.Equal("Fx3", Assert.Single(fresh.Children).Name);
        Assert.Equal(1, s.HolderCount);
    }

    [Fact]
    public void A_spawn_under_a_parent_takes_the_world_position_and_rotation_but_keeps_the_templates_scale()
    {
        using var s = new EffectScene();
        var parent = s.World.CreateObject("Parent");
        parent.Placement.LocalPosition = new Vector3(10, 0, 0);
        parent.Placement.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 4);

        // The parent is moved and turned so that local and world values differ: to stand at world
        // (1, 2, 3) under it, the copy needs the local position (-3, 2, -9). The scale of 5
        // differs from the template's 2, so the check below can tell which one was used.
        s.Manager.PlayParticleEffect(0, new Vector3(1, 2, 3), rotation, new Vector3(5f), parent.Placement);

        var copy = Assert.Single(parent.Children);
        Assert.Equal("Fx0", copy.Name);
        Near(new Vector3(1, 2, 3), copy.Placement.Position);
        Near(rotation, copy.Placement.Rotation);
        Assert.Equal(new Vector3(2f), copy.Placement.LocalScale);
        // the holder is made all the same, and left empty
        Assert.Empty(s.Holder!.Children);
    }

    [Fact]
    public void An_effect_in_the_camera_sits_on_the_main_camera_and_not_in_the_holder()
    {
        using var s = new EffectScene();
        s.Manager.PlayEffectInCamera(2);

        var camera = s.CameraObject!;
        var copy = Assert.Single(camera.Children);
        Assert.Equal("Fx2", copy.Name);
        Near(CameraAt, copy.Placement.Position);
        Near(CameraTurn, copy.Placement.Rotation);
        // This path makes no holder, unlike PlayParticleEffect, which makes one even when a parent
        // is given.
        Assert.Null(s.Holder);
    }

    /// <summary>
    /// The switch governs the copies from PlayParticleEffect only. With it off they stay, while the
    /// camera copy still goes when the delay is up.
    /// </summary>
    [Theory]
    [InlineData(true, 10f)]
    [InlineData(false, 10f)]
    [InlineData(true, 2.5f)]
    [InlineData(false, 2.5f)]
    public void Copies_go_after_the_delay_and_only_camera_copies_ignore_the_switch(bool destroyWithDelay, float delay)
    {
        using var s = new EffectScene(m =>
        {
            m.destroyWithDelay = destroyWithDelay;
            m.destroyDelayDuration = delay;
        });
        s.Host.Frame();
        s.Manager.PlayParticleEffect(1, Vector3.Zero);
        s.Manager.PlayEffectInCamera(0);
        // Delay in frames at 60 a second: 2.5 s is 150 frames. Both copies must still be there
        // after 149 and the camera copy gone after the next one.
        var frames = (int)MathF.Round(delay * 60f);

        s.Host.Frames(frames - 1);
        Assert.Single(s.Copies("Fx1"));
        Assert.Single(s.Copies("Fx0"));

        s.Host.Frame();
        Assert.Empty(s.Copies("Fx0"));
        Assert.Equal(destroyWithDelay ? 0 : 1, s.Copies("Fx1").Count);

        // Waits twice the delay again, so a copy that was meant to stay is shown to be kept and
        // not merely removed late.
        s.Host.Frames(frames * 2);
        Assert.Equal(destroyWithDelay ? 0 : 1, s.Copies("Fx1").Count);
    }

    [Theory]
    [InlineData(Key.Digit0, "Fx0", true)]
    [InlineData(Key.Digit1, "Fx1", false)]
    [InlineData(Key.Digit2, "Fx2", false)]
    [InlineData(Key.Digit3, "Fx3", false)]
    public void A_number_key_spawns_its_effect_at_the_origin_or_on_the_camera(Key key, string effect, bool inCamera)
    {
        using var s = new EffectScene();
        s.Host.Frame();

        s.Host.TapKey(key);
        // The extra frames would reveal a tap that spawned more than once, as Single accepts
        // exactly one copy.
        s.Host.Frames(3);

        var copy = Assert.Single(s.Copies(effect));
        // Key 0 plays in the camera, the other three under the holder at the origin.
        Assert.Equal(inCamera ? s.CameraObject : s.Holder, copy.Parent);
        Near(inCamera ? CameraAt : Vector3.Zero, copy.Placement.Position);
        foreach (var other in new[] { "Fx0", "Fx1", "Fx2", "Fx3" }.Where(n => n != effect))
            Assert.Empty(s.Copies(other));
    }

    [Fact]
    public void Several_number_keys_in_one_frame_each_spawn_their_effect()
    {
        using var s = new EffectScene();
        s.Host.Frame();
        foreach (var key in new[] { Key.Digit3, Key.Digit0, Key.Digit2, Key.Digit1 }) s.Host.PressKey(key);
        s.Host.Frame();

        Assert.Equal("Fx0", Assert.Single(s.CameraObject!.Children).Name);
        // The keys went down in the order 3, 0, 2, 1, yet the children stand in index order, so
        // the order of pressing has no influence.
        Assert.Equal(new[] { "Fx1", "Fx2", "Fx3" }, s.Holder!.Children.Select(c => c.Name));

        // held keys do not spawn again
        s.Host.Frames(5);
        Assert.Equal(3, s.Holder.Children.Count);
    }

    [Fact]
    public void An_index_the_list_does_not_hold_is_reported_and_spawns_nothing()
    {
        // Only the indices 0 and 1 exist here. The calls with 5 and -1 and the key for 3 all miss,
        // which gives the three errors counted below.
        using var s = new EffectScene(effects: () => Markers().Take(2).ToList());
        s.Host.Frame();

        s.Manager.PlayParticleEffect(5, Vector3.Zero);
        s.Manager.PlayEffectInCamera(-1);
        s.Host.TapKey(Key.Digit3);
        s.Host.Frame();

        // The holder must exist although nothing was spawned into it, as its children are read
        // here.
        Assert.Empty(s.Holder!.Children);
        Assert.Empty(s.CameraObject!.Children);
        Assert.Equal(3, s.Errors.Count(e => e.StartsWith("[ParticleManager] no effect at index", StringComparison.Ordinal)));
        Assert.Contains("[ParticleManager] no effect at index 5 (2 effects)", s.Errors);
        // only the manager's own lines: nothing was thrown into the frame loop
        Assert.All(s.Errors, e => Assert.StartsWith("[ParticleManager]", e));
    }

    [Fact]
    public void Without_a_camera_an_effect_in_the_camera_is_reported_and_skipped()
    {
        using var s = new EffectScene(camera: false);
        // Index 0 is valid, so the missing camera is the only reason left for the error.
        s.Manager.PlayEffectInCamera(0);

        Assert.Empty(s.Copies("Fx0"));
        Assert.Equal(new[] { "[ParticleManager] no camera to play effect 0 in" }, s.Errors);
    }

    [Fact]
    public void The_shipped_effects_burst_when_their_keys_go_down_and_die_down_before_their_copies_go()
    {
        using var s = new EffectScene(effects: EffectLibrary.All);
        s.Host.Frame();
        foreach (var key in new[] { Key.Digit0, Key.Digit1, Key.Digit2, Key.Digit3 }) s.Host.PressKey(key);
        s.Host.Frame();
        // Gives the emitters a tenth of a second to put out particles before they are counted.
        s.Host.Frames(6);

        // The names are in index order, which makes copies[0] the effect of key 0 and so the one
        // on the camera.
        var copies = new[] { "Confetti", "Sparks", "SugarDust", "SmokeFire" }.Select(n => Assert.Single(s.Copies(n))).ToArray();
        Assert.Same(s.CameraObject, copies[0].Parent);
        foreach (var copy in copies)
        {
            var emitters = copy.GetAllInSubtree<ParticleEmitter>();
            Assert.NotEmpty(emitters);
            Assert.All(emitters, e => Assert.True(e.ParticleCount > 0, $"{e.Owner.Name} of {copy.Name} has no particles"));
        }

        // a little before the ten seconds are up every emitter has finished by itself
        s.Host.Seconds(9.8);
        // The copies are about 9.9 s old now, 6 frames and 9.8 s. Each must still exist with its
        // emitters at rest, so that removal cuts off no running effect.
        foreach (var copy in copies)
        {
            Assert.False(copy.IsDestroyed);
            Assert.All(copy.GetAllInSubtree<ParticleEmitter>(), e => Assert.False(e.IsPlaying, $"{e.Owner.Name} of {copy.Name} still plays"));
        }
        // Takes the copies to about 10.2 s, just past the delay of ten seconds.
        s.Host.Seconds(0.3);
        Assert.All(copies, c => Assert.True(c.IsDestroyed));
    }
}
