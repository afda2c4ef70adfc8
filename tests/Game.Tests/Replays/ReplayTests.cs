using System.Text.Json;
using App;
using Engine.Input;

namespace Game.Tests.Replays;

/// <summary>
/// The shipped first-level games, played through the program's own headless run on an empty data
/// folder: carving the outline wins and saves level 2, carving into the middle loses and keeps
/// level 1. Also at the rounded step a window run is given for recordings.
/// </summary>
public sealed class ReplayTests : IDisposable
{
    /// <summary>Judging ends 1.7 s after Done; the run goes on a little longer than that.</summary>
    private const int JudgingFrames = 150;

    private readonly string folder = Path.Combine(Path.GetTempPath(), "replay-tests-" + Guid.NewGuid().ToString("N"));

    private static string ScriptPath(string name) => Path.Combine(AppContext.BaseDirectory, "Replays", name);

    [Theory]
    [InlineData("win-level1.txt", 1f / 60f, 2)]
    [InlineData("win-level1.txt", 0.0166667f, 2)]
    [InlineData("lose-level1.txt", 1f / 60f, 1)]
    [InlineData("lose-level1.txt", 0.0166667f, 1)]
    public void A_shipped_game_replayed_headless_leaves_the_saved_level_it_earned(string name, float step, int level)
    {
        var path = ScriptPath(name);
        var events = InputScript.Load(path).Events;
        // carved and judged with Done alone: the W and Q shortcuts would win or lose without playing
        Assert.All(events.Where(e => e.Kind is InputEventKind.Press or InputEventKind.Release), e => Assert.Equal(Key.Keypad2, e.Key));
        Assert.Contains(events, e => e.Kind == InputEventKind.Down);

        var errors = new StringWriter();
        var frames = events.Max(e => e.Frame) + JudgingFrames;
        var log = Path.Combine(folder, "run.log");
        var code = Runner.Run(new RunOptions
        {
            Headless = true,
            InputPath = path,
            Frames = frames,
            Step = step,
            Seed = 1,
            DataDir = folder,
            // the scripts play the game scene alone, from its first frame
            Scene = "game",
            LogPath = log,
        }, errors);

        Assert.Equal(0, code);
        Assert.Equal("", errors.ToString());
        using var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "playerData.json")));
        Assert.Equal(level, saved.RootElement.GetProperty("level").GetInt32());
        // the run says what it ended with, as a person replaying it sees it
        Assert.Equal($"replay of {name}: {frames} frames played, saved level {level}", File.ReadLines(log).Last());
    }

    [Fact]
    public void The_winning_game_stopped_before_its_Done_is_judged_leaves_level_1()
    {
        // the save comes from the judging, not from anything earlier in the script
        var path = ScriptPath("win-level1.txt");
        var done = InputScript.Load(path).Events.Single(e => e.Kind == InputEventKind.Press).Frame;

        var code = Runner.Run(new RunOptions { Headless = true, InputPath = path, Frames = done + 60, Seed = 1, DataDir = folder, Scene = "game" }, TextWriter.Null);

        Assert.Equal(0, code);
        using var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "playerData.json")));
        Assert.Equal(1, saved.RootElement.GetProperty("level").GetInt32());
    }

    public void Dispose()
    {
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
