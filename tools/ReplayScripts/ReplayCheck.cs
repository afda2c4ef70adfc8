using System.Text.Json;
using App;

namespace ReplayScripts;

/// <summary>Plays a script through the program's headless run on an empty data folder and reads back the saved level.</summary>
public static class ReplayCheck
{
    /// <summary>The saved level after the run, or none when the run failed or saved nothing.</summary>
    public static int? SavedLevel(string script, long frames, float step, int? seed)
    {
        var folder = Path.Combine(Path.GetTempPath(), "replay-check-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var console = Console.Error;
        try
        {
            // the game's console lines would drown the summary
            Console.SetError(TextWriter.Null);
            var code = Runner.Run(new RunOptions { Headless = true, InputPath = script, Frames = frames, Step = step, Seed = seed, DataDir = folder, Scene = "game" }, console);
            if (code != 0) return null;
            var file = Path.Combine(folder, "playerData.json");
            if (!File.Exists(file)) return null;
            using var json = JsonDocument.Parse(File.ReadAllText(file));
            return json.RootElement.GetProperty("level").GetInt32();
        }
        finally
        {
            Console.SetError(console);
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
