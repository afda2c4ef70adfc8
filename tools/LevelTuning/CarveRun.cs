using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Randomness;
using Game.Content.Levels;

namespace LevelTuning;

/// <summary>
/// One level played headless as a careful player plays it: the start tap, then laps of the outline
/// at a steady speed, each its own stroke with a short lift between, until the score would win (or
/// <see cref="MaxLaps"/> are drawn), then Done. Times are from the level's first frame.
/// </summary>
/// <param name="Laps">Laps drawn until the score would win (the last of them brought the win).</param>
/// <param name="FirstLapTargets">Outline pieces broken out by the first lap alone.</param>
/// <param name="InGroove">Outline pieces that had broken but still showed a second after the laps.</param>
/// <param name="FirstBreakSeconds">Carving time until the first outline piece fell.</param>
/// <param name="Seconds">From the level's first frame to the end of its judging.</param>
public readonly record struct CarveRun(float Score, bool Won, int Laps, int Targets, int Outers, int Middles, int Loose, int FirstLapTargets, int InGroove,
    float LapSeconds, float FirstBreakSeconds, float Seconds)
{
    public static readonly Vector2 Screen = new(Engine.Device.Screen.DefaultWidth, Engine.Device.Screen.DefaultHeight);

    /// <summary>A careful carver's stroke speed on the 540 x 960 screen.</summary>
    public const float Comfortable = 150f;

    /// <summary>The player looks at the level this long before the start tap (taps count from 2 s).</summary>
    public const float LookSeconds = 2.5f;

    /// <summary>Between two laps the finger lifts and comes down again where the lap starts.</summary>
    public const float LiftSeconds = 0.3f;

    public const int MaxLaps = 12;

    /// <param name="extraLaps">Laps drawn after the score would win, before Done.</param>
    public static CarveRun Play(int index, float speed = Comfortable, float wobble = 0f, int seed = 1, int extraLaps = 0)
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
        host.ReleasePointer(270, 40);
        if (!host.Until(() => manager.start, 400)) throw new InvalidOperationException("the level never started");

        var lap = OutlinePath.FingerLap(OutlinePath.CarvingLap(design, manager.cam2!, Screen), speed, host.Step, wobble);
        var carving = 0;
        var firstBreak = -1;
        var drawn = 0;
        var toWin = 0;
        var firstLap = 0;
        while (toWin == 0 ? drawn < MaxLaps : drawn < toWin + extraLaps)
        {
            if (drawn > 0) host.Seconds(LiftSeconds);
            host.PressPointer(lap[0].X, lap[0].Y);
            host.Frame();
            foreach (var finger in lap.Skip(1))
            {
                host.MovePointer(finger.X, finger.Y);
                host.Frame();
                carving++;
                if (firstBreak < 0 && payoff.TargetsFallen > 0) firstBreak = carving;
            }
            host.ReleasePointer(lap[^1].X, lap[^1].Y);
            host.Frame();
            drawn++;
            if (drawn == 1) firstLap = payoff.TargetsFallen;
            if (toWin == 0 && payoff.LiveScore > manager.winScore) toWin = drawn;
        }
        // the player sees the bar full and the groove clear, then taps Done
        host.Seconds(1.0);
        var inGroove = manager.targetSugar.Count(p => SugarManager.HasFallen(p) && p.Active);
        host.Next(s => s.PressKey(Key.Keypad2));
        host.Frame();
        host.Next(s => s.ReleaseKey(Key.Keypad2));
        host.Until(() => manager.fire!.IsPlaying || manager.characterAnimator!.IsInState(CharacterBuilder.CheerState), 600);
        var loose = level.FindChild("Disc")!.Children.Count(p => p.Name.EndsWith(nameof(PieceKind.Loose), StringComparison.Ordinal) && SugarManager.HasFallen(p));
        return new CarveRun(manager.score, manager.score > manager.winScore, toWin == 0 ? drawn : toWin,
            manager.targetSugar.Count(SugarManager.HasFallen),
            manager.outherSugar.Count(SugarManager.HasFallen),
            manager.middleSugar.Count(SugarManager.HasFallen),
            loose,
            firstLap,
            inGroove,
            lap.Count * host.Step,
            firstBreak < 0 ? float.NaN : firstBreak * host.Step,
            (float)world.Clock.RealTime + Judging);
    }

    /// <summary>The cheer or the fire runs about a second before the end panel comes.</summary>
    private const float Judging = 1f;
}
