using System.CommandLine;
using System.Globalization;
using Game.Content.Levels;
using LevelPlayers;
using ToolSupport;

// Plays every level with each kind of player over ten seeds, headless, and prints the table the
// designs in LevelCatalog are tuned from: for each level and player the wins of ten seeds, the
// median stars of the wins and the median time from the first tap to the end panel (and for the
// careful player the median laps). Fails when a level breaks the design rules: a careful player
// frees the shape in one to two laps with three stars in 20 to 60 s, the time rising level by
// level (within two seconds); a human player wins the first five levels in nine of ten seeds and
// the later ones in six, more than half of the wins with two stars; a sloppy one loses at least
// half of levels 4 on; a straight drag across the inside breaks a piece there and loses;
// scribbling for five minutes never wins.
var levelsOption = new Option<string>("--levels")
{
    Description = "Which levels, A-B or one number",
    DefaultValueFactory = _ => $"1-{LevelCatalog.Designs.Count}",
    HelpName = "A-B",
};
levelsOption.Validators.Add(r =>
{
    if (r.Tokens.Count > 0 && LevelRange(r.Tokens[^1].Value) is null)
        r.AddError($"--levels: '{r.Tokens[^1].Value}' is not A-B or a level number from 1 to {LevelCatalog.Designs.Count}");
});
var seedsOption = ToolCommand.AtLeast("--seeds", 10, 1, "Seeds a level is played with by each following player");
var jobsOption = ToolCommand.AtLeast("--jobs", 3, 1, "How many plays run at once");
var root = new RootCommand("Plays every level with each kind of player, headless, prints the tuning table and fails when a level breaks the design rules")
{
    levelsOption, seedsOption, jobsOption,
};
if (!ToolCommand.TryParse(root, args, out var parsed, out var exit)) return exit;
var levels = LevelRange(parsed.GetValue(levelsOption)!)!;
var seeds = parsed.GetValue(seedsOption);
var jobs = parsed.GetValue(jobsOption);
Console.WriteLine(Inv($"levels {levels[0] + 1} to {levels[^1] + 1}, {seeds} seeds, {jobs} at once"));

PlayerKind[] followers = [PlayerKind.Careful, PlayerKind.Human, PlayerKind.Sloppy];
var work = new List<(int Level, PlayerKind Kind, int Seed)>();
foreach (var level in levels)
{
    foreach (var kind in followers)
        for (var seed = 1; seed <= seeds; seed++) work.Add((level, kind, seed));
    work.Add((level, PlayerKind.DragAcross, 1));
    work.Add((level, PlayerKind.Scribble, 1));
}
var results = new System.Collections.Concurrent.ConcurrentDictionary<(int, PlayerKind, int), LevelResult>();
Parallel.ForEach(work, new ParallelOptions { MaxDegreeOfParallelism = jobs }, w => results[w] = LevelRun.Play(w.Level, w.Kind, w.Seed));

// zero-based level indexes of "A-B" or "A", or none when the text is neither or leaves the catalogue
static List<int>? LevelRange(string text)
{
    var parts = text.Split('-');
    if (parts.Length > 2
        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var first)
        || !int.TryParse(parts[^1], NumberStyles.None, CultureInfo.InvariantCulture, out var last)
        || first < 1 || last < first || last > LevelCatalog.Designs.Count)
        return null;
    return Enumerable.Range(first - 1, last - first + 1).ToList();
}

static float Median(IEnumerable<float> values)
{
    var sorted = values.OrderBy(v => v).ToList();
    if (sorted.Count == 0) return float.NaN;
    return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2f;
}

string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
Console.WriteLine(Inv($"| level | shape | line pieces | winScore | lap | careful: wins, stars, time, laps, times | human: wins, stars, time, two-star wins | sloppy: wins, stars, time | drag across | scribble 5 min |"));
Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
var failed = new List<string>();
var previous = 0f;
foreach (var level in levels)
{
    IEnumerable<LevelResult> Of(PlayerKind kind) => Enumerable.Range(1, kind is PlayerKind.DragAcross or PlayerKind.Scribble ? 1 : seeds).Select(s => results[(level, kind, s)]);
    string Cell(PlayerKind kind)
    {
        var runs = Of(kind).ToList();
        var wins = runs.Where(r => r.Won).ToList();
        var stars = wins.Count == 0 ? "-" : Inv($"{Median(wins.Select(r => (float)r.Stars)):0.#}★");
        var touched = runs.Count(r => r.InsideTouched);
        return Inv($"{wins.Count}/{runs.Count}, {stars}, {Median(runs.Select(r => r.Seconds)):0} s, {touched} touched");
    }
    var careful = Of(PlayerKind.Careful).ToList();
    var human = Of(PlayerKind.Human).ToList();
    var sloppy = Of(PlayerKind.Sloppy).ToList();
    var drag = results[(level, PlayerKind.DragAcross, 1)];
    var scribble = results[(level, PlayerKind.Scribble, 1)];
    var lapsText = Inv($"{careful.Min(r => r.Laps):0.0}–{careful.Max(r => r.Laps):0.0} laps, {careful.Min(r => r.Seconds):0}–{careful.Max(r => r.Seconds):0} s");
    var design = LevelCatalog.Designs[level];
    var humanWins = human.Count(r => r.Won);
    var humanTwoStars = human.Count(r => r.Won && r.Stars == 2);
    Console.WriteLine(Inv($"| {level + 1} | {design.Name} | {careful[0].LinePieces} | {careful[0].LinePieces - design.Slack:0.#} | {careful[0].LapPixels:0} px | {Cell(PlayerKind.Careful)}, {lapsText} | {Cell(PlayerKind.Human)}, {humanTwoStars}/{humanWins} two-star | {Cell(PlayerKind.Sloppy)} | {(drag.Middles > 0 ? "breaks" : "holds")} {drag.Middles}, {(drag.Won ? "win" : "loss")} | {(scribble.Won ? "win" : "loss")} ({scribble.Middles} inside broken) |"));

    var n = level + 1;
    if (careful.Any(r => !r.Won || !r.Freed || r.Stars < 3)) failed.Add(Inv($"level {n}: a careful player did not free the shape with three stars"));
    if (careful.Any(r => r.Laps is < 0.95f or > 2.05f)) failed.Add(Inv($"level {n}: a careful player needed {lapsText}"));
    var time = Median(careful.Select(r => r.Seconds));
    if (time is < 20f or > 60f) failed.Add(Inv($"level {n}: a careful player takes {time:0} s"));
    if (time < previous - 2f) failed.Add(Inv($"level {n}: quicker for a careful player ({time:0} s) than the level before ({previous:0} s)"));
    previous = MathF.Max(previous, time);
    if (humanWins * 10 < (level < 5 ? 9 : 6) * seeds) failed.Add(Inv($"level {n}: a human player wins {humanWins} of {seeds}"));
    if (humanTwoStars * 2 <= humanWins) failed.Add(Inv($"level {n}: {humanTwoStars} of a human player's {humanWins} wins earn two stars"));
    if (level >= 3 && sloppy.Count(r => r.Won) * 2 > seeds) failed.Add(Inv($"level {n}: a sloppy player wins {sloppy.Count(r => r.Won)} of {seeds}"));
    if (drag.Middles == 0 || drag.Won) failed.Add(Inv($"level {n}: a drag across the inside breaks nothing there"));
    if (scribble.Won) failed.Add(Inv($"level {n}: scribbling wins"));
}
foreach (var f in failed) Console.WriteLine(f);
return failed.Count > 0 ? 1 : 0;
