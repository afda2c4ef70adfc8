using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Game.Content;

namespace ReplayScripts;

/// <summary>The judged score of a replay and the pieces that fell, for the summary: how far from the win score the script lands.</summary>
public readonly record struct ReplayScore(float Score, int TargetsFallen, int OutersFallen, int MiddlesFallen)
{
    /// <summary>Replays the script on the game scene as the program's headless run with --scene game does and reads the level's controller at the end.</summary>
    /// <param name="level">The saved level the run starts from.</param>
    public static ReplayScore Of(string script, long frames, float step, int? seed, Vector2 screen, int level = 1)
    {
        var folder = Path.Combine(Path.GetTempPath(), "replay-score-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        if (level != 1) LevelProbe.SeedLevel(folder, level);
        try
        {
            using var world = GameSetup.CreateWorld(new WorldSettings
            {
                PersistentFolder = folder,
                EchoConsole = false,
                Seed = seed,
                ScreenWidth = (int)screen.X,
                ScreenHeight = (int)screen.Y,
            });
            var host = new HeadlessHost(world, step, InputScript.Load(script));
            world.LoadSceneNow(1);
            host.Frames((int)frames);
            var manager = GameManager.Instance?.currentLevel?.Get<SugarManager>()
                ?? throw new InvalidOperationException("no level is live at the end of the replay");
            return new ReplayScore(manager.score,
                manager.targetSugar.Count(SugarManager.HasFallen),
                manager.outherSugar.Count(SugarManager.HasFallen),
                manager.middleSugar.Count(SugarManager.HasFallen));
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
}
