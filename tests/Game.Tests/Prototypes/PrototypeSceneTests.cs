/*
 * Plays the registered runner and joystick scenes from start to finish on the headless host,
 * driving them only through the pointer. Each test opens a scene by name, records starting
 * positions, sends input, lets time pass and then compares what the objects did. The world
 * returned by the opening helper belongs to the test, which disposes it. The console check comes
 * last because it reads what the whole run has logged.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Physics;
using Engine.UI;
using Game.Content;
using Game.Content.Prototypes;
using Game.Content.Scenes;

namespace Game.Tests.Prototypes;

/// <summary>The prototype scenes as registered, played on the headless host with scripted taps and drags.</summary>
public sealed class PrototypeSceneTests
{
    /// <summary>
    /// The scene is loaded before the host exists, and one frame has run on return, so callers see
    /// a started scene. The fixed random seed makes each run draw the same sequence. The caller
    /// must dispose the world.
    /// </summary>
    private static (World World, HeadlessHost Host) Open(string scene)
    {
        var world = new World { Random = new Engine.Randomness.Rng(3) };
        SceneCatalog.RegisterAll(world);
        Assert.True(world.Scenes.TryResolve(scene, out var index), $"scene '{scene}' is not registered");
        world.LoadSceneNow(index);
        var host = new HeadlessHost(world);
        host.Frame();
        return (world, host);
    }

    /// <summary>
    /// Warnings fail a test just as errors do.
    /// </summary>
    private static void NoErrors(World world) =>
        Assert.DoesNotContain(world.Console.Lines, l => l.Level is Engine.Diagnostics.LogLevel.Error or Engine.Diagnostics.LogLevel.Warning);

    /// <summary>
    /// Press and release need a frame each, so a tap moves the game on by two frames before the
    /// caller looks again.
    /// </summary>
    private static void Tap(HeadlessHost host)
    {
        host.PressPointer(270f, 480f);
        host.Frame();
        host.ReleasePointer(270f, 480f);
        host.Frame();
    }

    [Fact]
    public void In_the_runner_scene_the_first_tap_sets_all_going_a_box_lands_on_the_road_and_the_wrecker_breaks_the_first_building()
    {
        var (world, host) = Open(RunnerScene.Name);
        using var _ = world;
        var runner = world.FindObject("Runner")!;
        var jogger = world.FindObject("Jogger")!;
        var wrecker = world.FindObject("Wrecker")!;
        var building = world.FindObject("Building 0")!;
        var player = runner.Get<Player>()!;
        var firstBox = player.box!;
        var spectator = world.FindObject("Spectator")!;
        // Half a second without input shows that the runner and wrecker wait for the first tap.
        host.Seconds(0.5);
        Assert.Equal(0f, runner.Placement.Position.Z);
        Assert.Equal(RunnerScene.WreckerStart, wrecker.Placement.Position.Z, 1e-3f);

        Tap(host);
        host.Seconds(1.0);
        Assert.Equal(runner.Placement.Position.Z, jogger.Placement.Position.Z, 1e-3f);
        Assert.InRange(runner.Placement.Position.Z, 4.6f, 4.8f);
        Assert.True(runner.Get<RunAnimation>()!.animator!.IsInState("run"));

        Tap(host);
        Assert.Null(firstBox.Parent);
        var landed = firstBox.Get<Box>()!;
        // The box's material stays null until it touches something, so it serves as the landing
        // signal; looking up the mesh view with that material then tells which object was hit.
        Assert.True(host.Until(() => landed.material is not null, 90), "the dropped box never touched the road");
        var tile = world.FindAll<Engine.Rendering.MeshView>().First(r => r.Material == landed.material).Owner;
        Assert.StartsWith("Tile ", tile.Name);
        Assert.True(firstBox.GetInSubtree<Engine.Particles.ParticleEmitter>()!.IsEmitting);
        Assert.NotNull(player.box);

        // the wrecker meets the first building and goes on through its parts
        var back = building.Placement.Position.Z + 1.3f;
        // The wrecker must get 2.3 units past the building's position, which it could not do if
        // the broken parts stopped it.
        Assert.True(host.Until(() => wrecker.Placement.Position.Z > back + 1f, 60 * 6), $"the wrecker stuck at {wrecker.Placement.Position.Z}");
        Assert.Equal(1, world.Console.Texts.Count(t => t == "1"));
        // Child 0 is switched off by the hit, while the twelve children after it are the parts,
        // now moved by physics.
        Assert.False(building.Children[0].ActiveSelf);
        var parts = building.Children.Skip(1).ToList();
        Assert.Equal(12, parts.Count);
        Assert.All(parts, p => Assert.Equal("buildPart", p.Tag));
        Assert.All(parts, p => Assert.False(p.Get<PhysicsBody>()!.isKinematic));
        // The next building's parts are still inactive, so the hit broke only the building it
        // reached.
        Assert.All(world.FindObject("Building 1")!.Children.Skip(1), p => Assert.False(p.ActiveSelf));

        // the spectators' heads follow the runner
        var neck = spectator.FindChild("Model/Rig/Neck")!.Placement;
        var towards = Vector3.Normalize(runner.Placement.Position - neck.Position);
        // A dot product above 0.9999 allows the head to be less than one degree off.
        Assert.True(Vector3.Dot(neck.Forward, towards) > 0.9999f);
        NoErrors(world);
    }

    [Theory]
    [InlineData(JoystickScene.Name, false)]
    [InlineData(JoystickScene.StaticName, true)]
    public void In_the_joystick_scenes_a_drag_walks_the_figure_that_way_and_the_camera_follows(string scene, bool useStatic)
    {
        var (world, host) = Open(scene);
        using var _ = world;
        var joystick = world.FindFirst<JoystickController>()!;
        Assert.Equal(useStatic, joystick.useStatic);
        var player = joystick.player!;
        var model = joystick.playerRotateTransform!;
        var camera = world.FindObject("Camera")!;
        var area = joystick.joystickArea!;
        var home = area.Placement.Position;
        Assert.Equal(new Vector3(270f, JoystickScene.AreaHeight, 0f), home);
        Assert.Equal(0f, area.Get<UiImage>()!.Alpha);
        // Taken before any movement, so the camera's later lag can be measured against it.
        var offset = camera.Placement.Position - player.Placement.Position;

        // Equal offsets right and up should give equal x and z on the ground. The pointer is not
        // released, so the drag lasts through the two seconds that follow.
        host.PressPointer(home.X + 150f, home.Y + 150f);
        host.Frame();
        host.Seconds(2.0);

        var walked = player.Placement.Position;
        Assert.Equal(walked.X, walked.Z, 1e-3f);
        // Two seconds at top speed, with 0.05 s of slack either way for the frames around the
        // press.
        Assert.InRange(walked.Length(), JoystickScene.MaxSpeed * 1.95f, JoystickScene.MaxSpeed * 2.05f);
        Assert.True(Vector3.Dot(model.Forward, Vector3.Normalize(new Vector3(1f, 0f, 1f))) > 0.999f);
        Assert.True(joystick.animator!.IsInState("run"));
        Assert.True(Vector3.Distance(camera.Placement.Position - player.Placement.Position, offset) < 1.5f);
        Assert.Equal(1f, area.Get<UiImage>()!.Alpha, 1e-4f);
        // The static area must not move at all, while the other one must have left home to trail
        // the pointer.
        Assert.Equal(useStatic, area.Placement.Position == home);

        host.ReleasePointer(home.X + 150f, home.Y + 150f);
        // Half a second leaves time for the fade and the area's way home to finish.
        host.Seconds(0.5);
        Assert.True(joystick.animator.IsInState("idle"));
        Assert.Equal(0f, area.Get<UiImage>()!.Alpha);
        Assert.True(Vector3.Distance(home, area.Placement.Position) < 1e-3f);
        NoErrors(world);
    }
}
