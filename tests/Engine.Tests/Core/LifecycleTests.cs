/*
 * Follows components and their objects from creation to destruction and checks which hooks run, in
 * what order and in which frame. Recorder writes "id.hook" to a list shared by a test's
 * components, and its Inject callback lets a test act from inside a hook. NewWorld pairs a world
 * with a headless host, and each host.Frame call advances it by one frame. Activation changes take
 * effect at once between frames, whereas Destroy is only a request that the end of a frame carries
 * out.
 */
using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests.Core;

public class LifecycleTests
{
    private sealed class Recorder : Component
    {
        public List<string> Log = null!;
        public string Id = "";
        /// <summary>
        /// Receives the recorder and the bare hook name, such as "frame", without the id.
        /// </summary>
        public Action<Recorder, string>? Inject;

        /// <summary>
        /// The entry is logged before Inject runs, so a hook's own line stands ahead of whatever
        /// the injected code causes, and is kept even if that code throws.
        /// </summary>
        private void Note(string hook)
        {
            Log.Add($"{Id}.{hook}");
            Inject?.Invoke(this, hook);
        }

        protected override void OnCreated() => Note("created");
        protected override void OnEnabled() => Note("enabled");
        protected override void OnFirstFrame() => Note("first");
        protected override void OnFrame() => Note("frame");
        protected override void OnAfterFrame() => Note("after");
        protected override void OnDisabled() => Note("disabled");
        protected override void OnDestroyed() => Note("destroyed");
    }

    /// <summary>
    /// The host is built on the same world, so running its frames moves the objects a test creates
    /// there.
    /// </summary>
    private static (World, HeadlessHost) NewWorld()
    {
        var world = new World();
        return (world, new HeadlessHost(world));
    }

    [Fact]
    public void Hooks_run_in_the_documented_order_across_frames()
    {
        var (world, host) = NewWorld();
        var log = new List<string>();
        var obj = world.CreateObject("a");
        obj.Add(new Recorder { Log = log, Id = "a" });
        Assert.Equal(new[] { "a.created", "a.enabled" }, log);

        host.Frame();
        host.Frame();
        // Switching off and on again runs disabled and enabled straight away, but "a.first" does
        // not come back: the first-frame hook runs once per component.
        obj.Active = false;
        obj.Active = true;
        // The object still gets its frame and after-frame hooks in the next frame; disabled and
        // destroyed follow at its end.
        obj.Destroy();
        host.Frame();

        Assert.Equal(new[]
        {
            "a.created", "a.enabled",
            "a.first", "a.frame", "a.after",
            "a.frame", "a.after",
            "a.disabled", "a.enabled",
            "a.frame", "a.after",
            "a.disabled", "a.destroyed",
        }, log);
    }

    [Fact]
    public void Components_added_from_inside_every_hook_start_on_the_next_frame()
    {
        var (world, host) = NewWorld();
        var log = new List<string>();
        var obj = world.CreateObject("host");
        var spawned = 0;
        void Spawn(Recorder r, string hook)
        {
            // Only the root spawns. Without the id check each added recorder would add another
            // from its own created hook, without end. The two closing hooks are left out as well.
            if (r.Id != "root" || hook is "destroyed" or "disabled") return;
            spawned++;
            // The counter is raised first, so the ids number the hooks in the order they fired:
            // created1, enabled2, first3, frame4, after5.
            r.Owner.Add(new Recorder { Log = log, Id = $"{hook}{spawned}" });
        }
        obj.Add(new Recorder { Log = log, Id = "root", Inject = Spawn });
        // created1 and enabled2 were added before this frame began, so they get their first frame
        // in it; first3, frame4 and after5 were added during it and have to wait.
        host.Frame();

        // a component added in a hook is created and enabled at once, but gets its first frame next frame
        Assert.Equal(new[]
        {
            "root.created", "created1.created", "created1.enabled",
            "root.enabled", "enabled2.created", "enabled2.enabled",
            "root.first", "first3.created", "first3.enabled",
            "created1.first", "enabled2.first",
            "root.frame", "frame4.created", "frame4.enabled",
            "created1.frame", "enabled2.frame",
            "root.after", "after5.created", "after5.enabled",
            "created1.after", "enabled2.after",
        }, log);

        log.Clear();
        host.Frame();
        // The late three start now in the order they were added, and nobody else gets a second
        // first frame.
        Assert.Equal(new[] { "first3.first", "frame4.first", "after5.first" }, log.Where(l => l.EndsWith(".first")).ToArray());
        Assert.Contains("root.frame", log);
    }

    [Fact]
    public void Component_on_inactive_object_is_created_when_first_activated()
    {
        var (world, host) = NewWorld();
        var log = new List<string>();
        var template = new SceneObject("t");
        // The object is inactive before the recorder is added and before it enters the world, so
        // placing it and running a frame must call no hook at all.
        template.Active = false;
        template.Add(new Recorder { Log = log, Id = "x" });
        var obj = world.Place(template);
        host.Frame();
        Assert.Empty(log);

        obj.Active = true;
        Assert.Equal(new[] { "x.created", "x.enabled" }, log);
        host.Frame();
        // Entries 0 and 1 are created and enabled, so index 2 is the earliest entry of the frame
        // after activation.
        Assert.Equal("x.first", log[2]);
    }

    [Fact]
    public void Destroyed_objects_vanish_at_the_end_of_the_frame_and_count_as_absent()
    {
        var (world, host) = NewWorld();
        var log = new List<string>();
        var parent = world.CreateObject("parent");
        var child = parent.CreateChild("child");
        var rec = child.Add(new Recorder { Log = log, Id = "c" });
        host.Frame();

        parent.Destroy();
        // Destroying the parent marks the whole branch, but until the frame ends the child still
        // counts as live and can be found.
        Assert.True(child.IsLive());
        Assert.Same(rec, world.FindFirst<Recorder>() is null ? null : rec);
        host.Frame();

        Assert.False(parent.IsLive());
        Assert.False(child.IsLive());
        Assert.False(rec.IsLive());
        Assert.Null(world.FindFirst<Recorder>());
        Assert.Empty(world.ActiveScene.Roots);
        // The child's component gets its closing hooks although only the parent was destroyed,
        // with disabled ahead of destroyed.
        Assert.Equal(new[] { "c.disabled", "c.destroyed" }, log.Skip(log.Count - 2));
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object()
    {
        var (world, host) = NewWorld();
        var log = new List<string>();
        var obj = world.CreateObject("o");
        var rec = obj.Add(new Recorder { Log = log, Id = "r" });
        host.Frame();
        rec.Destroy();
        // The component stays attached until the next frame has ended; only then does Get return
        // null while the object lives on.
        Assert.Same(rec, obj.Get<Recorder>());
        host.Frame();
        Assert.Null(obj.Get<Recorder>());
        Assert.True(obj.IsLive());
    }

    [Fact]
    public void Timed_destruction_uses_game_time()
    {
        var (world, host) = NewWorld();
        var obj = world.CreateObject("o");
        world.Destroy(obj, 0.5f);
        // After 29 frames the half second is not yet over, and the 30th completes it, which fits a
        // step of a sixtieth of a second: 30 / 60 = 0.5.
        host.Frames(29);
        Assert.True(obj.IsLive());
        host.Frame();
        Assert.False(obj.IsLive());
    }

    [Fact]
    public void Hook_exceptions_go_to_the_console_and_other_components_still_run()
    {
        var (world, host) = NewWorld();
        var log = new List<string>();
        var obj = world.CreateObject("o");
        // The failing recorder is added ahead of the good one, so "good.frame" in the log shows
        // that the exception did not stop the rest of the frame.
        obj.Add(new Recorder { Log = log, Id = "bad", Inject = (_, h) => { if (h == "frame") throw new InvalidOperationException("boom"); } });
        obj.Add(new Recorder { Log = log, Id = "good" });
        host.Frame();
        Assert.Contains("good.frame", log);
        Assert.Contains(world.Console.Lines, l => l.Level == Engine.Diagnostics.LogLevel.Error && l.Text.Contains("boom"));
    }
}
