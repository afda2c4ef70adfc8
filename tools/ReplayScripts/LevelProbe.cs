using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Game.Content;
using Game.Content.Levels;

namespace ReplayScripts;

/// <summary>
/// What a script needs to know about the first level as the program starts it headless: the
/// frame its copy appears in, and where its pieces show on the carving camera.
/// </summary>
/// <param name="Outline">The stamped outline on the carving camera's screen, one lap.</param>
/// <param name="MiddleBreakSeconds">How long the needle takes to break the hardest piece of the inside.</param>
public sealed record LevelProbe(long LevelFrame, float WinScore, IReadOnlyList<PiecePoint> Targets, IReadOnlyList<PiecePoint> Middles, IReadOnlyList<Vector2> Outline,
    double MiddleBreakSeconds)
{
    public const int LevelFrameLimit = 3600;

    /// <summary>Starts the game scene on a fresh data folder, as <c>run --headless --scene game</c> does, and waits for the first level.</summary>
    /// <param name="level">The saved level to start from; a record naming it is written into the fresh folder first.</param>
    public static LevelProbe Take(float step, Vector2 screen, int level = 1)
    {
        var folder = Path.Combine(Path.GetTempPath(), "replay-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        if (level != 1) SeedLevel(folder, level);
        try
        {
            using var world = GameSetup.CreateWorld(new WorldSettings
            {
                PersistentFolder = folder,
                EchoConsole = false,
                ScreenWidth = (int)screen.X,
                ScreenHeight = (int)screen.Y,
            });
            var host = new HeadlessHost(world, step);
            // the scripts play the game scene alone: the SDK's start in scene 0 would wait for a consent tap
            world.LoadSceneNow(1);
            if (!host.Until(() => GameManager.Instance?.currentLevel is not null, LevelFrameLimit))
                throw new InvalidOperationException($"no level appeared within {LevelFrameLimit} frames");
            var live = GameManager.Instance!.currentLevel!;
            var manager = live.Get<SugarManager>() ?? throw new InvalidOperationException($"{live.Name} has no SugarManager");
            var camera = manager.cam2?.Get<Camera>() ?? throw new InvalidOperationException($"{live.Name} has no carving camera");
            return new LevelProbe(
                world.Clock.FrameCount,
                manager.winScore,
                Project(manager.targetSugar, camera, screen),
                Project(manager.middleSugar, camera, screen),
                OutlinePath.CarvingLap(LevelCatalog.Designs[(level - 1) % LevelCatalog.Designs.Count], manager.cam2!, screen),
                manager.middleSugar.Max(p => p.Get<Sugar>()!.resistance) / Drag.WearPerSecond);
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
                // a leftover temp folder is harmless
            }
        }
    }

    /// <summary>A player record that has reached <paramref name="level"/>, for a run on <paramref name="folder"/>.</summary>
    public static void SeedLevel(string folder, int level) =>
        File.WriteAllText(Path.Combine(folder, "playerData.json"),
            $"{{\"firstOpen\":false,\"isTutorialCompleted\":false,\"openCount\":1,\"muteSFX\":false,\"vibrateOn\":true,\"isRateUs\":false,\"version\":\"\",\"level\":{level}}}");

    private static List<PiecePoint> Project(List<SceneObject> pieces, Camera camera, Vector2 screen) =>
        pieces.Select(p =>
        {
            var top = p.Placement.Position + new Vector3(0, LevelBuilder.PieceThickness / 2f, 0);
            var s = camera.ProjectToScreen(top, screen);
            return new PiecePoint(new Vector2(p.Placement.Position.X, p.Placement.Position.Z), new Vector2(s.X, s.Y));
        }).ToList();
}
