using System.CommandLine;
using TrackerKill;
using ToolSupport;

// the harness starts its own copy with "drive" as the game under test
if (args.Length > 0 && args[0] == "drive") return Driver.Run(args[1..]);

var kills = ToolCommand.AtLeast("--kills", 1000, 1, "How many times the game is killed (about 0.5 s each)");
var seed = new Option<int?>("--seed") { Description = "Seed of the kill moments and the upload faults, to repeat a run [default: a new one, printed]", HelpName = "N" };
var folder = new Option<string?>("--folder") { Description = "Work in this folder and keep it [default: a temporary folder, removed at the end]", HelpName = "DIR" };
var root = new RootCommand("Kills a tracking game at random moments while the stand-in server answers, fails, hangs, drops or is slow, and checks after every kill that no bundle file is torn and no saved record is lost or doubled")
{
    kills, seed, folder,
};
ScratchFolder.OnStop(Harness.StopGame);
root.SetAction(result =>
{
    var runSeed = result.GetValue(seed) ?? Random.Shared.Next(1, int.MaxValue);
    if (result.GetValue(folder) is { } kept) return Harness.Run(result.GetValue(kills), runSeed, kept);
    using var scratch = ScratchFolder.Create("tracker-kill");
    return Harness.Run(result.GetValue(kills), runSeed, scratch.Path);
});
return ToolCommand.Invoke(root, args);
