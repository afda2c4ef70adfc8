using System.CommandLine;
using System.Globalization;
using System.Numerics;
using Engine.Input;
using ReplayScripts;
using ToolSupport;

// Writes the first level's winning and losing input scripts, then replays both headless at the
// default step and at the rounded step a window run is given, with and without seeds, and fails
// unless every replay ends as it should.
// The winning game draws the fewest careful laps that win. With --laps DIR it writes instead such a
// game of every level, each for a data folder whose record has reached that level (seed one with
// the record the probe writes), for screenshots.
var folderArg = ToolCommand.Positional("folder", "Where the replay scripts are written", Path.Combine("tests", "Game.Tests", "Replays"));
var lapsOption = new Option<string?>("--laps") { Description = "Instead, write the fewest careful laps that win of every level into this folder", HelpName = "DIR" };
var root = new RootCommand("Writes the first level's winning and losing replay scripts and checks that they still win and lose") { folderArg, lapsOption };
root.SetAction(result => result.GetValue(lapsOption) is { } laps ? WriteLaps(laps) : WriteReplays(result.GetValue(folderArg)!));
return ToolCommand.Invoke(root, args);

static int WriteLaps(string lapsFolder)
{
    Directory.CreateDirectory(lapsFolder);
    for (var level = 1; level <= Game.Content.Levels.LevelCatalog.Designs.Count; level++)
    {
        var lapProbe = LevelProbe.Take(1f / 60f, new Vector2(540, 960), level);
        var lap = ReplayGenerator.FewestWinningLaps(lapProbe, new Timeline(1f / 60f, lapProbe.LevelFrame), new Vector2(540, 960), level);
        var lapPath = Path.Combine(lapsFolder, $"lap-level{level}.txt");
        File.WriteAllText(lapPath, lap.Text);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{lapPath}: level appears in frame {lapProbe.LevelFrame}, {lap.Frames} frames to the judged end"));
    }
    return 0;
}

static int WriteReplays(string folder)
{
    if (!Directory.Exists(folder))
    {
        Console.Error.WriteLine($"no folder {Path.GetFullPath(folder)} (give the output folder as the argument, or run from the repository root)");
        return 2;
    }

    var screen = new Vector2(540, 960);
    const float step = 1f / 60f;
    var probe = LevelProbe.Take(step, screen);
    var timeline = new Timeline(step, probe.LevelFrame);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"level 1 appears in frame {probe.LevelFrame}: {probe.Targets.Count} target pieces, {probe.Middles.Count} middle pieces, win score {probe.WinScore}"));

    var scripts = new[]
    {
        (Name: "win-level1.txt", Replay: ReplayGenerator.FewestWinningLaps(probe, timeline, screen), Level: 2),
        (Name: "lose-level1.txt", Replay: ReplayGenerator.Lose(probe, timeline, screen), Level: 1),
    };

    var failed = false;
    foreach (var (name, (text, frames), level) in scripts)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllText(path, text);
        var last = InputScript.Parse(text).Events.Max(e => e.Frame);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{path}: last event in frame {last}, replayed for {frames} frames"));
        foreach (var (stepName, runStep) in new[] { ("1/60", step), ("0.0166667", 0.0166667f) })
            foreach (var seed in new int?[] { null, 1, 2, 3, 4, 5 })
            {
                var saved = ReplayCheck.SavedLevel(path, frames, runStep, seed);
                var score = ReplayScore.Of(path, frames, runStep, seed, screen);
                var ok = saved == level;
                failed |= !ok;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  step {stepName}, seed {(seed is null ? "none" : seed.ToString())}: score {score.Score} ({score.TargetsFallen} target, {score.OutersFallen} outer, {score.MiddlesFallen} middle pieces fell), saved level {(saved is null ? "none" : saved.ToString())} {(ok ? "as expected" : $"(expected {level})")}"));
            }
    }
    return failed ? 1 : 0;
}
