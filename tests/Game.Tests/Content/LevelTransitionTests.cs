using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;
using Game.Content;
using Game.Content.Levels;
using Game.Content.Ui;

namespace Game.Tests.Content;

/// <summary>
/// How the view moves through the game scene's camera switches and level replacements, frame by
/// frame on the headless host with the app's own world set-up.
/// </summary>
public sealed class LevelTransitionTests : IDisposable
{
    // the level's cameras stand 3 to 7 units and 15 to 35 degrees apart: a cut moves more than this in one frame
    private const float MostMovePerFrame = 0.8f;
    private const float MostTurnPerFrame = 4f;

    private readonly string folder = Path.Combine(Path.GetTempPath(), "transition-" + Guid.NewGuid().ToString("N"));
    private readonly World world;
    private readonly HeadlessHost host;
    private readonly LevelCurtain curtain;
    private Vector3? lastPosition;
    private Quaternion lastRotation;
    private float mostMove;
    private float mostTurn;
    private string worstFrame = "";

    public LevelTransitionTests()
    {
        Directory.CreateDirectory(folder);
        world = GameSetup.CreateWorld(new WorldSettings { PersistentFolder = folder, EchoConsole = false, Seed = 1 });
        world.LoadSceneNow(1);
        host = new HeadlessHost(world);
        curtain = world.FindFirst<LevelCurtain>()!;
    }

    private GameManager Game => GameManager.Instance!;

    private SugarManager Manager => Game.currentLevel!.Get<SugarManager>()!;

    /// <summary>One frame, noting how far the view moved and turned since the frame before.</summary>
    private void Frame()
    {
        host.Frame();
        var camera = Camera.Main(world);
        if (camera is null) return;
        var position = camera.Placement.Position;
        var rotation = camera.Placement.Rotation;
        if (lastPosition is { } last)
        {
            var move = Vector3.Distance(position, last);
            var turn = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(rotation, lastRotation)), 0f, 1f)) * 180f / MathF.PI;
            if (move > mostMove || turn > mostTurn) worstFrame = $"frame {world.Frame} ({camera.Owner.Name})";
            mostMove = MathF.Max(mostMove, move);
            mostTurn = MathF.Max(mostTurn, turn);
        }
        lastPosition = position;
        lastRotation = rotation;
    }

    private void Run(double seconds)
    {
        for (var i = 0; i < (int)Math.Round(seconds * 60); i++) Frame();
    }

    private void Tap(Vector2 at)
    {
        host.PressPointer(at.X, at.Y);
        Frame();
        host.ReleasePointer(at.X, at.Y);
        Frame();
    }

    private void Press(SceneObject button) => Tap(button.Rect().ScreenRect.Center);

    private void AssertSmooth()
    {
        Assert.True(mostMove <= MostMovePerFrame, $"the view jumped {mostMove:0.00} units in one frame, worst at {worstFrame}");
        Assert.True(mostTurn <= MostTurnPerFrame, $"the view turned {mostTurn:0.0} degrees in one frame, worst at {worstFrame}");
    }

    /// <summary>Where a camera of the level's template stands: a glide ends exactly there.</summary>
    private static void AssertAtHome(SceneObject camera)
    {
        var template = LevelBuilder.Build(LevelCatalog.Designs[0], 1).FindChild(camera.Name)!;
        Assert.True(Vector3.Distance(template.Placement.LocalPosition, camera.Placement.LocalPosition) < 1e-4f, $"{camera.Name} did not come home");
        Assert.True(MathF.Abs(Quaternion.Dot(template.Placement.LocalRotation, camera.Placement.LocalRotation)) > 0.99999f, $"{camera.Name} is turned off its place");
    }

    [Fact]
    public void Every_camera_switch_of_a_level_and_of_a_retry_moves_the_view_without_a_cut()
    {
        Assert.True(host.Until(() => Game.currentLevel is not null, 600), "the first level never loaded");
        var first = Game.currentLevel!;
        Assert.Equal(0f, curtain.Alpha);

        // the opening: from the top view down to the table, and the camera rests where it was built
        Run(2.1);
        Assert.True(Manager.cam1!.Active);
        AssertAtHome(Manager.cam1);
        Tap(new Vector2(270, 400));
        Run(0.8);
        Assert.True(Manager.cam2!.Active);
        AssertAtHome(Manager.cam2);
        Run(2.2);
        Assert.True(Manager.start);

        // Done with nothing carved: up to the top view, then the loss and Retry
        host.PressKey(Key.Keypad2);
        Frame();
        host.ReleaseKey(Key.Keypad2);
        Run(2);
        var end = MenuManager.Instance!.GetPanel<EndGamePanel>()!;
        Assert.True(end.retryButton!.Active);
        AssertAtHome(Manager.camUp!);
        Press(end.retryButton);
        Assert.NotSame(first, Game.currentLevel);
        Run(2.1);
        Assert.True(Manager.cam1!.Active);
        AssertAtHome(Manager.cam1);

        AssertSmooth();
    }

    [Fact]
    public void Next_covers_the_level_swap_and_the_new_level_opens_with_a_move_from_the_top_view()
    {
        Assert.True(host.Until(() => Game.currentLevel is not null, 600), "the first level never loaded");
        Run(2.1);
        Tap(new Vector2(270, 400));
        Run(3);
        host.PressKey(Key.W);
        Frame();
        host.ReleaseKey(Key.W);
        Frame();
        var end = MenuManager.Instance!.GetPanel<EndGamePanel>()!;
        Assert.True(end.nextButton!.Active);
        var old = Game.currentLevel!;

        // the press lands in the frame the new copy arrives and the old one is still drawn
        var at = end.nextButton.Rect().ScreenRect.Center;
        host.PressPointer(at.X, at.Y);
        Frame();
        host.ReleasePointer(at.X, at.Y);
        host.Frame();
        var swapped = world.Frame;
        Assert.NotSame(old, Game.currentLevel);
        Assert.True(curtain.Alpha > 0.99f, $"the cover should be up as the level changes, alpha {curtain.Alpha}");
        lastPosition = null;
        var alphas = new List<float>();
        while (world.Frame - swapped < LevelCurtain.LiftSeconds * 60 + 2)
        {
            Frame();
            alphas.Add(curtain.Alpha);
        }
        Assert.Equal(0f, curtain.Alpha);
        Assert.Equal(alphas.OrderByDescending(a => a), alphas);
        Assert.False(curtain.image!.takesPointerHits);

        // the win was taken from the carving view: the new level's top view starts from there too
        Run(1.6);
        Assert.True(Manager.cam1!.Active);
        AssertAtHome(Manager.cam1);
        AssertSmooth();
    }

    public void Dispose()
    {
        world.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a leftover temp folder is harmless
        }
    }
}
