/*
 * Builds a level in a fresh world, waits, taps to start it, drags the pointer along one lap,
 * presses Done and counts what fell. The level advances through HeadlessHost, so each press, move
 * or release is followed by a frame before the next input. The lap is planned from the level's own
 * camera after the start.
 */
using Engine.Randomness;
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Game.Content.Levels;

namespace LevelTuning;

/// <summary>One level played headless: the start tap, one lap of the outline drawn at a steady speed, then Done.</summary>
public readonly record struct LapRun(float Score, int Targets, int Outers, int Middles, int Loose, float Seconds)
{
    public static readonly Vector2 Screen = new(Engine.Rendering.Screen.DefaultWidth, Engine.Rendering.Screen.DefaultHeight);

    public static LapRun Play(int index, float speed, float wobble, int seed = 1)
    {
        using var world = new World { Random = new Rng(seed) };
        var host = new HeadlessHost(world);
        var level = world.CopyTemplate(LevelBuilder.Build(LevelCatalog.Designs[index], index + 1));
        var manager = level.Get<SugarManager>()!;
        host.Frames(130);
        host.PressPointer(270, 40);
        host.Frame();
        host.ReleasePointer(270, 40);
        // The wait is limited, so a level that does not start throws instead of returning a result
        // for a lap it ignored.
        if (!host.Until(() => manager.start, 400)) throw new InvalidOperationException("the level never started");

        var lap = OutlinePath.FingerLap(OutlinePath.CarvingLap(LevelCatalog.Designs[index], manager.cam2!, Screen), speed, HeadlessHost.DefaultStep, wobble);
        host.PressPointer(lap[0].X, lap[0].Y);
        host.Frame();
        foreach (var finger in lap.Skip(1))
        {
            host.MovePointer(finger.X, finger.Y);
            host.Frame();
        }
        host.ReleasePointer(lap[^1].X, lap[^1].Y);
        host.Frame();
        host.Next(s => s.PressKey(Key.Keypad2));
        host.Frame();
        host.Frames(5);
        // Loose pieces are recognised by the end of their name, so the names under Disc must keep
        // the PieceKind.Loose suffix.
        var loose = level.FindChild("Disc")!.Children.Count(p => p.Name.EndsWith(nameof(PieceKind.Loose), StringComparison.Ordinal) && SugarManager.HasFallen(p));
        // Seconds covers the lap alone, one frame per point with the first press included: 300
        // points give 300 steps. The opening wait and Done are not counted.
        return new LapRun(manager.score,
            manager.targetSugar.Count(SugarManager.HasFallen),
            manager.outherSugar.Count(SugarManager.HasFallen),
            manager.middleSugar.Count(SugarManager.HasFallen),
            loose,
            lap.Count * HeadlessHost.DefaultStep);
    }
}
