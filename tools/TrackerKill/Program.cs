/*
 * Parses the options and hands the run to Harness.Run with a kill count, a seed and a folder. The
 * same executable plays several roles: with "drive" as first argument it is the game under test,
 * and with --full-disk it first relaunches itself through SmallFileSystem and returns the copy's
 * exit code. The "drive" check comes before option parsing because the root command does not
 * define that word.
 */
using System.CommandLine;
using TrackerKill;
using ToolSupport;

// the harness starts its own copy with "drive" as the game under test
if (args.Length > 0 && args[0] == "drive") return Driver.Run(args[1..]);

var kills = ToolCommand.AtLeast("--kills", 1000, 1, "How many times the game is killed (about 0.3 s each)");
var seed = new Option<int?>("--seed") { Description = "Seed of the kill moments and the upload faults, to repeat a run [default: a new one, printed]", HelpName = "N" };
var folder = new Option<string?>("--folder") { Description = "Work in this folder and keep it [default: a temporary folder, removed at the end]", HelpName = "DIR" };
var fullDisk = new Option<bool>("--full-disk")
{
    Description = $"Give the game's folder a {SmallFileSystem.Size} file system of its own, in a mount namespace of its own (needs root and unshare), and fill it for a while now and then",
};
// the copy of the harness that runs in its own mount namespace
var inNamespace = new Option<bool>("--in-namespace") { Hidden = true };
var root = new RootCommand("Kills a tracking game at random moments while the stand-in server answers, fails, hangs, drops, is slow or answers with a sign-in page, "
    + "and checks after every kill that no saved record is lost or doubled, and at the end that every record in a file is on the server exactly once")
{
    kills, seed, folder, fullDisk, inNamespace,
};
ScratchFolder.OnStop(Harness.StopGame);
root.SetAction(result =>
{
    var runSeed = result.GetValue(seed) ?? Random.Shared.Next(1, int.MaxValue);
    // The relaunched copy gets --full-disk again, so only --in-namespace stops it from relaunching
    // itself endlessly. Exit code 2 means unshare could not be started.
    var full = result.GetValue(fullDisk);
    // the seed goes along, so the copy in the namespace runs the same kills
    if (full && !result.GetValue(inNamespace))
        return SmallFileSystem.RunInOwnNamespace([.. WithoutSeed(args), "--seed", runSeed.ToString(System.Globalization.CultureInfo.InvariantCulture)]) ?? 2;
    if (result.GetValue(folder) is { } kept) return Harness.Run(result.GetValue(kills), runSeed, kept, full);
    // Disposed only after Harness.Run has returned, so the folder outlasts the run.
    using var scratch = ScratchFolder.Create("tracker-kill");
    return Harness.Run(result.GetValue(kills), runSeed, scratch.Path, full);
});
return ToolCommand.Invoke(root, args);

// Turns "--kills 5 --seed 7 --full-disk" into "--kills 5 --full-disk", so the appended seed does
// not clash with a given one.
static IEnumerable<string> WithoutSeed(string[] given)
{
    for (var i = 0; i < given.Length; i++)
    {
        // The extra step skips the seed's value too.
        if (given[i] == "--seed") i++;
        else if (!given[i].StartsWith("--seed=", StringComparison.Ordinal)) yield return given[i];
    }
}
