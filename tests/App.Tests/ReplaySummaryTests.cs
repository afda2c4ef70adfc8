/*
 * Checks the closing line of a replay while the player file agrees with memory, while it lags
 * behind, and once it is gone. The world is set up through Runner.SetUp and stepped 120 frames by
 * a HeadlessHost; Runner.ReportReplay then runs after each change, and its lines are read back
 * from the world's console.
 */
using Game.Content;
using Engine.Hosting;
using Platform.Settings;

namespace App.Tests;

/// <summary>The line a replay ends with names the level the player file holds.</summary>
public class ReplaySummaryTests
{
    [Fact]
    public void The_summary_names_the_level_on_disk_and_says_when_the_game_reached_one_it_could_not_save()
    {
        using var dir = new TempDir();
        var options = new RunOptions { Headless = true, Scene = "game", DataDir = dir.Path };
        var made = Runner.SetUp(new WorldSettings { PersistentFolder = dir.Path, EchoConsole = false }, options, new PlatformSettings(), TextWriter.Null)!;
        using var world = made.World;
        world.LoadSceneNow(made.Scene);
        var host = new HeadlessHost(world, HeadlessHost.DefaultStep);
        for (var i = 0; i < 120; i++) host.Frame();
        var data = world.FindFirst<DataManager>()!;
        var saved = data.playerData!.level;

        Runner.ReportReplay(world, "play.txt");
        // wins the disk refused to save: the record in memory is ahead of the file
        data.playerData.level = saved + 19;
        Runner.ReportReplay(world, "play.txt");
        // With the file gone, memory is the only source left, so the third line still names saved
        // + 19 as the level reached.
        File.Delete(data.filePath);
        Runner.ReportReplay(world, "play.txt");

        // The console holds other output too, so the prefix picks out the summaries, in the order
        // of the calls.
        var lines = world.Console.Texts.Where(t => t.StartsWith("replay of play.txt: 120 frames played", StringComparison.Ordinal)).ToList();
        Assert.Equal([
            $"replay of play.txt: 120 frames played, saved level {saved}",
            $"replay of play.txt: 120 frames played, saved level {saved} (the game reached level {saved + 19}, which could not be saved)",
            $"replay of play.txt: 120 frames played, no level saved (playerData.json: it is missing; the game reached level {saved + 19})"], lines);
    }
}
