using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Randomness;
using Engine.Rendering;
using Game.Content.Levels;

namespace LevelPlayers;

/// <summary>
/// One level played headless by one kind of player, from the start tap to the end panel. The
/// shape frees itself once the line is through (the level is then done by itself, as in the game);
/// a player who has not freed it after their laps presses Done. The seed draws the player's speed,
/// sway and strokes as well as the pieces' pushes.
/// </summary>
public static class LevelRun
{
    public static readonly Vector2 Screen = new(Engine.Device.Screen.DefaultWidth, Engine.Device.Screen.DefaultHeight);

    /// <summary>The player looks at the level this long before the start tap (taps count from 2 s).</summary>
    public const float LookSeconds = 2.5f;

    /// <summary>The cheer or the fire runs this long before the end panel comes.</summary>
    public const float Judging = 1f;

    public const float ScribbleSeconds = 300f;

    /// <summary>Laps after which a player who has not freed the shape presses Done.</summary>
    public static int LapBudget(PlayerKind kind) => kind switch
    {
        PlayerKind.Careful => 4,
        PlayerKind.Human => 6,
        _ => 8,
    };

    public static LevelResult Play(int index, PlayerKind kind, int seed)
    {
        using var world = new World { Random = new Rng(seed) };
        var host = new HeadlessHost(world);
        var design = LevelCatalog.Designs[index];
        var level = world.CopyTemplate(LevelBuilder.Build(design, index + 1));
        var manager = level.Get<SugarManager>()!;
        var payoff = level.Get<LevelPayoff>()!;
        host.Seconds(LookSeconds);
        host.PressPointer(270, 40);
        host.Frame();
        var tapped = world.Clock.Time;
        host.ReleasePointer(270, 40);
        if (!host.Until(() => manager.start, 400)) throw new InvalidOperationException("the level never started");

        // the player's draws follow the level's name, not its place, so moving a level leaves its runs alike
        var rng = new Rng(seed * 7919 + (int)kind * 104729 + StableHash(design.Name));
        var lap = new LapPath(OutlinePath.CarvingLap(design, manager.cam2!, Screen));
        var travelled = 0f;
        var strokes = kind switch
        {
            PlayerKind.Careful => Continuous(lap, rng, rng.Range(100f, 150f), 2f, LapBudget(kind)),
            PlayerKind.Sloppy => Continuous(lap, rng, 350f, 8f, LapBudget(kind)),
            PlayerKind.Human => Human(lap, rng, LapBudget(kind)),
            PlayerKind.DragAcross => DragAcross(manager),
            _ => Scribble(rng, manager.cam2!.Get<Camera>()!),
        };
        foreach (var (fingers, lift, laps) in strokes)
        {
            host.PressPointer(fingers[0].X, fingers[0].Y - Drag.AimAbove);
            host.Frame();
            var stopped = false;
            for (var i = 1; i < fingers.Count && !stopped; i++)
            {
                host.MovePointer(fingers[i].X, fingers[i].Y - Drag.AimAbove);
                host.Frame();
                travelled = laps(i);
                stopped = payoff.Freed;
            }
            host.ReleasePointer(fingers[^1].X, fingers[^1].Y - Drag.AimAbove);
            host.Frame();
            if (payoff.Freed) break;
            host.Seconds(lift);
        }
        // freed, the level is done by itself a moment later; otherwise the player presses Done
        if (payoff.Freed) host.Until(() => payoff.SecondsFreed >= LevelPayoff.FreedShowSeconds, 600);
        else host.Seconds(0.5);
        host.Next(s => s.PressKey(Key.Keypad2));
        host.Frame();
        host.Next(s => s.ReleaseKey(Key.Keypad2));
        host.Until(() => manager.fire!.IsPlaying || manager.characterAnimator!.IsInState(CharacterBuilder.CheerState), 600);
        var won = manager.score > manager.winScore;
        return new LevelResult(won, StarRating.Of(manager, payoff), StarRating.Perfect(manager, payoff), payoff.Freed, manager.score,
            payoff.linePieces.Count, payoff.LinePiecesFallen, payoff.MiddlesFallen, payoff.InsideTouched, travelled,
            (float)(world.Clock.Time - tapped) + Judging, lap.Length);
    }

    private static int StableHash(string text)
    {
        var h = 2166136261u;
        foreach (var c in text) h = (h ^ c) * 16777619u;
        return (int)(h & 0x7fffffff);
    }

    /// <summary>A stroke: where the tip aims in each frame, the lift after it, and the laps run by each of its frames.</summary>
    private readonly record struct Stroke(List<Vector2> Tips, float Lift, Func<int, float> Laps);

    /// <summary>Round and round without lifting, at one speed, swaying to each side of the line.</summary>
    private static IEnumerable<Stroke> Continuous(LapPath lap, Rng rng, float speed, float sway, int laps)
    {
        var period = rng.Range(50f, 90f);
        var phase = rng.Range(0f, 2f * MathF.PI);
        var step = 1f / 60f;
        var tips = new List<Vector2>();
        for (var s = 0f; s <= laps * lap.Length; s += speed * step)
            tips.Add(lap.At(s, sway * MathF.Sin(2f * MathF.PI * s / period + phase)));
        yield return new Stroke(tips, 0f, i => i * speed * step / lap.Length);
    }

    /// <summary>
    /// 4 to 8 strokes a lap, each at its own pace between 80 and 300 px/s that drifts as it goes,
    /// swaying 4 px to each side, lifting for a moment between strokes and setting down a little behind
    /// where the last one ended.
    /// </summary>
    private static IEnumerable<Stroke> Human(LapPath lap, Rng rng, int laps)
    {
        var step = 1f / 60f;
        var s = 0f;
        for (var n = 0; n < laps; n++)
        {
            var count = rng.Range(4, 9);
            for (var k = 0; k < count; k++)
            {
                var end = (n + (k + 1f) / count) * lap.Length + rng.Range(-0.04f, 0.04f) * lap.Length / count;
                var pace = rng.Range(80f, 300f);
                var drift = rng.Range(0f, 2f * MathF.PI);
                var period = rng.Range(40f, 80f);
                var phase = rng.Range(0f, 2f * MathF.PI);
                const float sway = 4f;
                var from = MathF.Max(0f, s - rng.Range(0f, 15f));
                var tips = new List<Vector2>();
                var at = new List<float>();
                for (var p = from; p <= end;)
                {
                    tips.Add(lap.At(p, sway * MathF.Sin(2f * MathF.PI * p / period + phase)));
                    at.Add(p);
                    var speed = Math.Clamp(pace * (1f + 0.25f * MathF.Sin(2f * MathF.PI * (p - from) / 150f + drift)), 80f, 300f);
                    p += speed * step;
                }
                s = end;
                var length = lap.Length;
                yield return new Stroke(tips, rng.Range(0.2f, 0.5f), i => at[Math.Min(i, at.Count - 1)] / length);
            }
        }
    }

    /// <summary>Straight across the inside at 150 px/s, through its middle, from its leftmost piece to its rightmost.</summary>
    private static IEnumerable<Stroke> DragAcross(SugarManager manager)
    {
        var camera = manager.cam2!.Get<Camera>()!;
        var points = manager.middleSugar.Select(p =>
        {
            var s = camera.ProjectToScreen(p.Placement.Position + new Vector3(0, LevelBuilder.PieceThickness / 2f, 0), Screen);
            return new Vector2(s.X, s.Y);
        }).ToList();
        var centre = points.Aggregate(Vector2.Zero, (a, b) => a + b) / points.Count;
        var row = points.Where(p => MathF.Abs(p.Y - centre.Y) < 6f).DefaultIfEmpty(centre).ToList();
        var from = new Vector2(row.Min(p => p.X), centre.Y);
        var to = new Vector2(row.Max(p => p.X), centre.Y);
        var tips = new List<Vector2>();
        var length = Vector2.Distance(from, to);
        for (var d = 0f; d <= length; d += LevelDesign.DragAcrossSpeed / 60f) tips.Add(Vector2.Lerp(from, to, length < 1e-3f ? 0f : d / length));
        if (tips.Count < 2) tips.Add(to);
        yield return new Stroke(tips, 0f, _ => 0f);
    }

    /// <summary>Strokes of one to three seconds between random points over the whole disc, for five minutes.</summary>
    private static IEnumerable<Stroke> Scribble(Rng rng, Camera camera)
    {
        var spent = 0f;
        var at = Disc(rng, camera);
        while (spent < ScribbleSeconds)
        {
            var seconds = rng.Range(1f, 3f);
            var tips = new List<Vector2>();
            var speed = rng.Range(150f, 500f);
            var target = Disc(rng, camera);
            for (var t = 0f; t < seconds; t += 1f / 60f)
            {
                var towards = target - at;
                if (towards.Length() < speed / 60f) target = Disc(rng, camera);
                else at += Vector2.Normalize(towards) * speed / 60f;
                tips.Add(at);
            }
            var lift = rng.Range(0.1f, 0.4f);
            spent += seconds + lift;
            yield return new Stroke(tips, lift, _ => 0f);
        }
    }

    /// <summary>A point of the disc's top, evenly over its area, on the carving camera's screen.</summary>
    private static Vector2 Disc(Rng rng, Camera camera)
    {
        var a = rng.Range(0f, 2f * MathF.PI);
        var r = (LevelBuilder.DiscRadius - 0.1f) * MathF.Sqrt(rng.Value);
        var s = camera.ProjectToScreen(new Vector3(r * MathF.Cos(a), LevelBuilder.DiscTopY, r * MathF.Sin(a)), Screen);
        return new Vector2(s.X, s.Y);
    }
}
