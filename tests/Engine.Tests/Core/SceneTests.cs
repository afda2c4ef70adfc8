/*
 * Tests scene loading and the object tree of a world: replacing scenes, preparing them on another
 * thread, looking them up, and the order, placement and active state of parents and children. The
 * loading tests register scenes with builder callbacks, load the first at once, request the second
 * and let a headless host run the frame in which the change happens. The tree tests need no host,
 * since their results can be read straight after each call.
 */
using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests.Core;

public class SceneTests
{
    /// <summary>
    /// Value tells which root a marker came from, and Survive makes the owner outlast a scene
    /// change. Both are set in the initializer because OnCreated reads Survive.
    /// </summary>
    private sealed class Marker : Component
    {
        public int Value;
        public bool Survive;

        protected override void OnCreated()
        {
            if (Survive) Owner.SurviveSceneChanges();
        }
    }

    /// <summary>
    /// Registers the scenes without loading them: scene 0 has a surviving root marked 1 and an
    /// ordinary one marked 2, scene 1 a root marked 3.
    /// </summary>
    private static World TwoScenes()
    {
        var world = new World();
        world.Scenes.Register(0, "bootstrap", b =>
        {
            b.CreateRoot("Keeper").Add(new Marker { Value = 1, Survive = true });
            b.CreateRoot("Plain").Add(new Marker { Value = 2 });
        });
        world.Scenes.Register(1, "game", b => b.CreateRoot("GameRoot").Add(new Marker { Value = 3 }));
        return world;
    }

    [Fact]
    public void Loading_a_scene_replaces_it_at_the_end_of_the_frame_while_survivors_stay()
    {
        var world = TwoScenes();
        var host = new HeadlessHost(world);
        // Takes effect within the call, unlike LoadScene, so the roots can be looked up on the
        // next lines.
        world.LoadSceneNow(0);
        var keeper = world.FindObject("Keeper")!;
        var plain = world.FindObject("Plain")!;
        host.Frame();

        world.LoadScene("game");
        // The request alone must not touch the old scene; its objects live until the frame has
        // run.
        Assert.True(plain.IsLive());
        host.Frame();

        Assert.False(plain.IsLive());
        Assert.True(keeper.IsLive());
        Assert.True(keeper.SurvivesSceneChanges);
        Assert.Equal(1, world.ActiveScene.Index);
        Assert.NotNull(world.FindObject("GameRoot"));
        // Marker 2 went with its scene while 1 stayed and 3 arrived. The values are sorted so that
        // the search order does not matter.
        Assert.Equal(new[] { 1, 3 }, world.FindAll<Marker>().Select(m => m.Value).Order());
    }

    /// <summary>
    /// Opens the gate from inside a frame, which is how the test releases the preparation only once
    /// the loading frame is running.
    /// </summary>
    private sealed class GateOpener : Component
    {
        public ManualResetEventSlim? gate;

        protected override void OnFrame() => gate?.Set();
    }

    /// <summary>
    /// The preparation blocks on the gate, and the gate opens in OnFrame of the very frame that
    /// loads the scene. The load must therefore wait for the preparation to end, and build the
    /// scene even if it ended with an exception.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_scene_prepared_beside_the_loop_is_built_once_its_preparation_is_done_and_also_when_the_preparation_failed(bool fails)
    {
        using var gate = new ManualResetEventSlim();
        using var started = new ManualResetEventSlim();
        var world = new World();
        var host = new HeadlessHost(world);
        var preparations = 0;
        var preparedOn = -1;
        var prepared = false;
        // Stays null if the builder never runs, which would fail both the True and the False
        // assertion.
        bool? preparedWhenBuilt = null;
        world.Scenes.Register(0, "bootstrap", b => b.CreateRoot("Opener").Add(new GateOpener { gate = gate }));
        world.Scenes.Register(1, "game", b =>
        {
            // Records whether the preparation had finished at the moment of building; a later look
            // could not tell.
            preparedWhenBuilt = Volatile.Read(ref prepared);
            b.CreateRoot("GameRoot");
        }, () =>
        {
            Interlocked.Increment(ref preparations);
            preparedOn = Environment.CurrentManagedThreadId;
            started.Set();
            // held until the frame that loads the scene is under way, so that the load finds it unfinished
            gate.Wait(TimeSpan.FromSeconds(30));
            if (fails) throw new InvalidOperationException("no art");
            Volatile.Write(ref prepared, true);
        });
        world.LoadSceneNow(0);

        // The second request for scene 1 must not start another preparation, and the one for scene
        // 0, registered without any, must do no harm.
        world.PrepareScene(1);
        world.PrepareScene(1);
        world.PrepareScene(0);
        // Makes sure the preparation is already running when the load is requested, so the load
        // meets one in progress.
        Assert.True(started.Wait(TimeSpan.FromSeconds(30)));
        world.LoadScene(1);
        host.Frame();

        Assert.Equal(1, world.ActiveScene.Index);
        Assert.NotNull(world.FindObject("GameRoot"));
        Assert.Equal(1, preparations);
        // The preparation must not have run on the test's thread, which also runs the frames.
        Assert.NotEqual(Environment.CurrentManagedThreadId, preparedOn);
        if (fails)
        {
            Assert.False(preparedWhenBuilt);
            // A failed preparation is reported on the world's console, with the exception's
            // message in the same line.
            Assert.Contains(world.Console.Texts, l => l.Contains("could not be prepared", StringComparison.Ordinal) && l.Contains("no art", StringComparison.Ordinal));
        }
        else Assert.True(preparedWhenBuilt);
    }

    /// <summary>
    /// Text is accepted as a name or as an index in digits; an unknown name and an unregistered
    /// index such as "7" both give false.
    /// </summary>
    [Fact]
    public void Scenes_resolve_by_index_or_name()
    {
        var world = TwoScenes();
        Assert.True(world.Scenes.TryResolve("game", out var i));
        Assert.Equal(1, i);
        Assert.True(world.Scenes.TryResolve("0", out i));
        Assert.Equal(0, i);
        Assert.False(world.Scenes.TryResolve("nope", out _));
        Assert.False(world.Scenes.TryResolve("7", out _));
    }

    [Fact]
    public void Sibling_order_can_be_changed()
    {
        var world = new World();
        var root = world.CreateObject("root");
        var a = root.CreateChild("a");
        var b = root.CreateChild("b");
        var c = root.CreateChild("c");
        c.MoveToFirst();
        Assert.Equal(new[] { "c", "a", "b" }, root.Children.Select(x => x.Name));
        c.MoveToLast();
        Assert.Equal(new[] { "a", "b", "c" }, root.Children.Select(x => x.Name));
        // The index follows the current order: with a, b, c, b is at 1, though it was at 2 while c
        // stood first.
        Assert.Equal(1, b.SiblingIndex);
        Assert.Same(a, root.FindChild("a"));
    }

    [Fact]
    public void World_placement_follows_the_parent()
    {
        var world = new World();
        var parent = world.CreateObject("p");
        parent.Placement.LocalPosition = new(10, 0, 0);
        parent.Placement.LocalScale = new(2, 2, 2);
        parent.Placement.LocalRotation = Rotations.FromEulerDegrees(0, 90, 0);
        var child = parent.CreateChild("c");
        child.Placement.LocalPosition = new(0, 0, 1);
        // The local (0, 0, 1) is scaled to (0, 0, 2), turned 90 degrees about Y to (2, 0, 0) and
        // moved by 10, giving (12, 0, 0).
        AssertClose(new(12, 0, 0), child.Placement.Position);

        child.Placement.Position = new(10, 5, 0);
        // Setting the world position works backwards: the offset from the parent is (0, 5, 0), the
        // turn about Y leaves it alone, and dividing by the scale of 2 gives 2.5.
        AssertClose(new(0, 2.5f, 0), child.Placement.LocalPosition);

        // Detaching keeps the world position and makes the child a root of the active scene.
        child.SetParent(null);
        AssertClose(new(10, 5, 0), child.Placement.Position);
        Assert.Contains(child, world.ActiveScene.Roots);
    }

    [Fact]
    public void Active_in_tree_follows_ancestors()
    {
        var world = new World();
        var a = world.CreateObject("a");
        var b = a.CreateChild("b");
        Assert.True(b.IsActiveInTree);
        a.Active = false;
        Assert.True(b.ActiveSelf);
        Assert.False(b.IsActiveInTree);
        // FindObject passes over objects that are inactive through an ancestor, even though b's
        // own flag is still set.
        Assert.Null(world.FindObject("b"));
    }

    /// <summary>
    /// Compares by distance, because rotations leave small rounding errors in the coordinates.
    /// </summary>
    internal static void AssertClose(System.Numerics.Vector3 expected, System.Numerics.Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(System.Numerics.Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
    }
}
