/*
 * Checks the order of events inside one engine frame by letting small probes append to a shared
 * list of strings and comparing that list with the expected sequence. The probes hook in as
 * systems, component hooks, a pointer handler, a contact handler, animated components, a sequence,
 * a tween and posted work. A headless host drives the world: the test queues its requests between
 * frames, and a call to the host's Frame delivers them. A second test uses the same technique for
 * pause and focus changes, stamping each entry with the frame count.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Hosting;
using Engine.Particles;
using Engine.Physics;
using Engine.Sequences;
using Engine.UI;

namespace Engine.Tests.Core;

/// <summary>One whole frame, across every hook and system, with the engine's own backends where they exist.</summary>
public sealed class FrameOrderTests
{
    /// <summary>
    /// A system whose place in the frame comes from the phase and order given here; it logs its
    /// name when the world runs it.
    /// </summary>
    private sealed class Probe(FramePhase phase, int order, string name, List<string> log) : IFrameSystem
    {
        public FramePhase Phase => phase;
        public int Order => order;
        /// <summary>
        /// Invoked after the name is logged, so a test can read the world's state at exactly this
        /// point of the frame.
        /// </summary>
        public Action? Seen;

        public void Run(World world)
        {
            log.Add(name);
            Seen?.Invoke();
        }
    }

    private sealed class Hooks : Component
    {
        /// <summary>
        /// Has no default, so the object initializer must set it before a hook fires.
        /// </summary>
        public List<string> Log = null!;
        public Action? AfterFrame;

        protected override void OnFirstFrame() => Log.Add("first frame");
        protected override void OnFrame() => Log.Add("frame");
        protected override void OnAfterFrame()
        {
            Log.Add("after frame");
            AfterFrame?.Invoke();
        }
        /// <summary>
        /// The expected log has both app hooks ahead of "first frame", so a component can be told
        /// of pause and focus before its own first-frame hook has run.
        /// </summary>
        protected override void OnAppPause(bool paused) => Log.Add(paused ? "app paused" : "app resumed");
        protected override void OnAppFocus(bool focused) => Log.Add(focused ? "app focused" : "app focus lost");
    }

    /// <summary>
    /// Logs the press but not the release, so one press leaves one entry.
    /// </summary>
    private sealed class PressProbe : Component, IPointerPress
    {
        public List<string> Log = null!;
        public void OnPress(PointerEvent pointer) => Log.Add("pointer press");
        public void OnRelease(PointerEvent pointer) { }
    }

    private sealed class ContactProbe : Component
    {
        public List<string> Log = null!;
        protected override void OnContact(Contact contact) => Log.Add("contact");
    }

    private sealed class DestroyProbe : Component
    {
        public List<string> Log = null!;
        protected override void OnDestroyed() => Log.Add("destroyed");
    }

    private sealed class AnimateProbe(AnimateStep step, List<string> log) : Component, IAnimated
    {
        public AnimateStep Step => step;
        public void Animate() => log.Add("animate " + step.ToString().ToLowerInvariant());
    }

    /// <summary>
    /// Logs nothing before the wait, so a "sequence" entry proves that the sequence was resumed and
    /// not merely started.
    /// </summary>
    private static IEnumerator<Wait> OneWait(List<string> log)
    {
        yield return Wait.NextFrame;
        log.Add("sequence");
    }

    /// <summary>
    /// Set-up runs in two stages: systems and canvas first, followed by a frame that is not judged,
    /// then the objects and requests for the recorded frame. The log is compared only for that
    /// second frame.
    /// </summary>
    [Fact]
    public void One_frame_runs_every_hook_and_system_in_the_order_the_engine_guide_tells()
    {
        using var world = new World();
        var host = new HeadlessHost(world);
        var log = new List<string>();
        world.Screen.Resize(1080, 1920);
        // The entry is written while the scene is being built, which dates the load itself and not
        // the request for it.
        world.Scenes.Register(1, "next", b => { b.CreateRoot("next"); log.Add("scene load"); });
        // added against their run order: the phase and the order within it place them
        var draw = new Probe(FramePhase.Draw, SystemOrder.Ui + 1, "draw", log);
        world.AddSystem(draw);
        world.AddSystem(new Probe(FramePhase.Animate, SystemOrder.OutsideTraffic, "animate systems", log));
        var physics = PhysicsWorld.Attach(world);
        // where the outside SDKs' answers are delivered (the stand-ins' scheduler), added after the step it precedes
        world.AddSystem(new Probe(FramePhase.Physics, SystemOrder.OutsideCallbacks, "outside callbacks", log));
        var events = UiSetup.RegisterEvents(world);
        var canvas = world.Place(UiSetup.NewCanvas("canvas"));
        var button = canvas.CreateNode("button");
        button.Rect().SizeDelta = new Vector2(200, 200);
        button.Add(new UiImage());
        button.Add(new PressProbe { Log = log });
        // Lets the systems and the canvas go through one frame first. The system probes log here
        // too, which is one reason for clearing the log later.
        host.Frame();

        // what the recorded frame is to show, set up between frames
        var hooks = world.CreateObject("hooks").Add(new Hooks { Log = log });
        var table = world.CreateObject("table");
        table.Add(new BoxCollider { size = new Vector3(4, 1, 4) });
        var ball = new SceneObject("ball");
        // The ball's lowest point is at 0.8 - 0.5 = 0.3, while the table, 1 high around the
        // origin, reaches up to 0.5. They overlap by 0.2 from the start, so the contact comes in
        // the recorded frame without waiting for a fall.
        ball.Placement.LocalPosition = new Vector3(0, 0.8f, 0);
        ball.Add(new SphereCollider { radius = 0.5f });
        ball.Add(new PhysicsBody());
        ball.Add(new ContactProbe { Log = log });
        world.Place(ball);
        var animated = world.CreateObject("animated");
        // made against their step order: the step places them, not the order they came to life
        animated.Add(new AnimateProbe(AnimateStep.Particles, log));
        animated.Add(new AnimateProbe(AnimateStep.Animators, log));
        animated.Add(new AnimateProbe(AnimateStep.Clips, log));
        var clipped = world.CreateObject("clipped");
        // Slides x from 0 at key 0 to 1 at key 1, so an x above 0 shows that the clip has been
        // sampled past its start.
        var clip = clipped.Add(new ClipPlayer
        {
            clip = AnimationClip.Create("slide").Position("", (0f, Vector3.Zero), (1f, new Vector3(1, 0, 0))).Build(),
        });
        clip.Play();
        var doomed = world.CreateObject("doomed");
        doomed.Add(new DestroyProbe { Log = log });
        hooks.StartSequence(OneWait(log));
        var tweened = 0f;
        // The setter logs each write, so the single "tween" entry expected below also means one
        // write in the frame.
        world.Tweens.Float(hooks.Owner, () => tweened, v => { tweened = v; log.Add("tween"); }, 1f, 10f);
        // Null until the probes run: if a callback were never invoked, the assertions on these
        // values would fail instead of passing on a default 0.
        float? afterFrameX = null, drawX = null;
        hooks.AfterFrame = () => afterFrameX = clipped.Placement.Position.X;
        draw.Seen = () => drawX = clipped.Placement.Position.X;
        // The requests from here to the scene load are made in a different order from the one
        // expected: work is posted before the pause, yet "app paused" comes first. The frame
        // decides the order, not the caller.
        world.MainThread.Post(() => log.Add("posted work"));
        host.SetAppPaused(true);
        host.SetAppFocused(false);
        // The centre of the 1080 by 1920 screen, where the 200 by 200 button has to be hit for
        // "pointer press" to appear.
        host.PressPointer(540, 960);
        world.Destroy(doomed);
        world.LoadScene(1);
        // Drops what the set-up and the first frame logged, so the comparison covers the next
        // frame alone.
        log.Clear();

        host.Frame();

        // Compares element by element, so a missing, repeated or additional entry fails as well as
        // a swapped one.
        Assert.Equal(new[]
        {
            "app paused", "app focus lost",
            "posted work",
            "pointer press",
            "outside callbacks", "contact",
            "first frame", "frame", "sequence", "tween", "after frame",
            "animate clips", "animate animators", "animate particles", "animate systems",
            "draw",
            "destroyed", "scene load",
        }, log);
        // The event system was added after two probes and still comes first. Physics at index 2
        // leaves one place between them, matching the log, where "outside callbacks" falls between
        // the press and the contact.
        Assert.Equal(events, world.Systems[0]);
        Assert.Equal(physics, world.Systems[2]);
        // the clip player samples in the animate phase: after-frame hooks still see the pose of the frame before
        Assert.Equal(0f, afterFrameX);
        // Only the sign is checked, because the exact x depends on the length of the host's frame
        // step.
        Assert.True(drawX > 0f, $"the clip had not moved its object by the draw phase (x = {drawX})");
        // Ties the probes to the real components: clip player, animator and emitter must report
        // the same steps the probes used.
        Assert.Equal((AnimateStep.Clips, AnimateStep.Animators, AnimateStep.Particles),
            (((IAnimated)clip).Step, ((IAnimated)new Animator()).Step, ((IAnimated)new ParticleEmitter()).Step));
        // After the load the scene has a single root, so the objects placed earlier are no longer
        // among its roots.
        Assert.Equal("next", Assert.Single(world.ActiveScene.Roots).Name);
    }

    /// <summary>
    /// Covers three cases: setting the state already held raises nothing, setting a new state twice
    /// raises one call, and two changes before one frame are both raised in it.
    /// </summary>
    [Fact]
    public void App_pause_and_focus_are_raised_once_per_change_at_the_start_of_the_next_frame()
    {
        using var world = new World();
        var host = new HeadlessHost(world);
        var log = new List<string>();
        world.CreateObject("probe").Add(new AppStateProbe(log));

        // The values the host starts with, so this frame must log nothing.
        host.SetAppFocused(true);
        host.SetAppPaused(false);
        host.Frame();
        host.SetAppFocused(false);
        // Checked before the next frame: neither the repeated values nor the new focus state may
        // have reached the component yet.
        Assert.Empty(log);
        host.Frame();
        host.SetAppPaused(true);
        host.SetAppPaused(true);
        host.Frame();
        host.SetAppPaused(false);
        host.SetAppFocused(true);
        host.Frame();

        // The count reads 1 during the second call to Frame, so the numbers 1, 2 and 3 belong to
        // the second, third and fourth calls.
        Assert.Equal(new[] { "1 focus False", "2 pause True", "3 pause False", "3 focus True" }, log);
        Assert.Equal((false, true), (host.IsAppPaused, host.IsAppFocused));
    }

    /// <summary>
    /// Puts the frame count in front of each entry, so the log shows in which frame a change
    /// arrived as well as its order.
    /// </summary>
    private sealed class AppStateProbe(List<string> log) : Component
    {
        protected override void OnAppPause(bool paused) => log.Add($"{Clock.FrameCount} pause {paused}");
        protected override void OnAppFocus(bool focused) => log.Add($"{Clock.FrameCount} focus {focused}");
    }
}
