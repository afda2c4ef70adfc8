using System.Globalization;
using Game.Content.Levels;
using LevelTuning;

// Measures every level as a player would carve it: laps of the outline at a comfortable speed, each
// its own stroke, until the score would win; cleanly, with a wobble and at a slower and a faster
// hand, next to what scraping the rim alone could ever give. Prints the table the designs in
// LevelCatalog are tuned from; fails when a level breaks the rules of thumb: the rim alone never
// wins, careful laps win, wobbly ones win the first five levels, a level takes 30 to 90 s, and no
// level is quicker to win than the one before it.
const float wobble = 3f;
var failed = false;
var previous = 0f;
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"| level | shape | targets | outer ring | middle | winScore | rim alone | careful laps {CarveRun.Comfortable:0} px/s | wobbly laps ±{wobble:0} px | laps at 120 / 200 px/s | lap time | first piece falls | broken by the first lap | level time |"));
Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|");
for (var i = 0; i < LevelCatalog.Designs.Count; i++)
{
    var template = LevelBuilder.Build(LevelCatalog.Designs[i], i + 1);
    var manager = template.Get<SugarManager>()!;
    var rim = manager.outherSugar.Count * 0.5f;
    var careful = CarveRun.Play(i);
    var wobbly = CarveRun.Play(i, wobble: wobble);
    var slow = CarveRun.Play(i, 120f);
    var fast = CarveRun.Play(i, 200f);
    string Cell(CarveRun r) => string.Create(CultureInfo.InvariantCulture,
        $"{r.Laps}: {r.Score:0.#} ({r.Targets}t {r.Outers}o {r.Middles}m){(r.Won ? " win" : " loss")}");
    string Laps(CarveRun r) => r.Won ? r.Laps.ToString(CultureInfo.InvariantCulture) : "no win";
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"| {i + 1} | {LevelCatalog.Designs[i].Name} | {manager.targetSugar.Count} | {manager.outherSugar.Count} | {manager.middleSugar.Count} | {manager.winScore} | {rim:0.#} | {Cell(careful)} | {Cell(wobbly)} | {Laps(slow)} / {Laps(fast)} | {careful.LapSeconds:0.0} s | {careful.FirstBreakSeconds:0.0} s | {careful.FirstLapTargets} of {manager.targetSugar.Count} | {careful.Seconds:0} s |"));
    failed |= rim > manager.winScore || !careful.Won || (i < 5 && !wobbly.Won) || !slow.Won || !fast.Won
        || careful.Seconds is < 30f or > 90f || careful.Seconds < previous;
    previous = careful.Seconds;
}
return failed ? 1 : 0;
