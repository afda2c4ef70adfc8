using System.Globalization;
using Game.Content.Levels;
using LevelTuning;

// Measures every level as a player would carve it: one lap of the outline at a comfortable speed,
// cleanly and with a wobble, next to what scraping the rim alone could ever give. Prints the
// table the designs in LevelCatalog are tuned from; fails when a level breaks the rules of thumb
// (the rim alone never wins, a clean lap wins, a wobbly one wins the first five levels).
const float comfortable = 150f;
const float wobble = 3f;
var failed = false;
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"| level | shape | targets | outer ring | middle | winScore | rim alone | careful lap {comfortable:0} px/s | wobbly lap ±{wobble:0} px | careful 120 / 200 px/s | win score / careful lap | lap time |"));
Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|");
for (var i = 0; i < LevelCatalog.Designs.Count; i++)
{
    var template = LevelBuilder.Build(LevelCatalog.Designs[i], i + 1);
    var manager = template.Get<SugarManager>()!;
    var rim = manager.outherSugar.Count * 0.5f;
    var careful = LapRun.Play(i, comfortable, 0f);
    var wobbly = LapRun.Play(i, comfortable, wobble);
    var slow = LapRun.Play(i, 120f, 0f);
    var fast = LapRun.Play(i, 200f, 0f);
    string Cell(LapRun r) => string.Create(CultureInfo.InvariantCulture,
        $"{r.Score:0.#} ({r.Targets}t {r.Outers}o {r.Middles}m){(r.Score > manager.winScore ? " win" : " loss")}");
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"| {i + 1} | {LevelCatalog.Designs[i].Name} | {manager.targetSugar.Count} | {manager.outherSugar.Count} | {manager.middleSugar.Count} | {manager.winScore} | {rim:0.#} | {Cell(careful)} | {Cell(wobbly)} | {slow.Score:0.#} / {fast.Score:0.#} | {manager.winScore / careful.Score:0.00} | {careful.Seconds:0.0} s |"));
    failed |= rim > manager.winScore || careful.Score <= manager.winScore || (i < 5 && wobbly.Score <= manager.winScore);
}
return failed ? 1 : 0;
