using System.Globalization;
using System.Numerics;
using Game.Content.Levels;

namespace ReplayScripts;

/// <summary>The two first-level games: carving the outline cleanly (a win) and carving into the middle (a loss).</summary>
public static class ReplayGenerator
{
    public const string DoneKey = "Keypad2";

    /// <summary>The start tap goes to the middle of the screen, clear of the level badge and the Skip button.</summary>
    public static Vector2 TapPoint(Vector2 screen) => screen / 2f;

    /// <summary>Where the finger goes so that the aim point, above it, lies on the piece.</summary>
    public static Vector2 Finger(PiecePoint piece) => new(piece.Screen.X, piece.Screen.Y - Drag.AimAbove);

    /// <summary>A careful carver's stroke speed on the 540 x 960 screen.</summary>
    public const float LapSpeed = 150f;

    /// <summary>Between two laps the finger lifts and comes down again where the lap starts.</summary>
    public const double LiftSeconds = 0.3;

    /// <summary><paramref name="laps"/> careful laps of the outline, each its own stroke, then Done.</summary>
    public static Replay Win(LevelProbe probe, Timeline t, Vector2 screen, int laps)
    {
        var lap = OutlinePath.FingerLap(probe.Outline, LapSpeed, t.Step);
        var lift = t.Frames(LiftSeconds);
        var script = new ScriptBuilder();
        var carvedUntil = t.Carve + laps * (long)lap.Count + (laps - 1) * (long)lift;
        var done = carvedUntil + t.Frames(0.2);
        var judged = t.Judged(done);
        Header(script, Invariant($"Winning game of level 1 ({LevelCatalog.Designs[0].Name}): {laps} careful laps of the outline, each one stroke, then Done."), probe, t, screen);
        script.Comment(Invariant($"The tip runs along the stamped line at {LapSpeed} px/s ({lap.Count} frames a lap, {lift} frames lifted between laps); the finger"));
        script.Comment(Invariant($"stays {Drag.AimAbove} px below it, as the needle aims that far above the finger. The line wears through over the laps."));
        script.Comment(Invariant($"Win score {probe.WinScore}: more is a win. Done (keypad 2) at frame {done}; judged and the level saved as 2 by frame {judged}."));
        script.Comment(Invariant($"Replay: run --headless --scene game --input win-level1.txt --frames {judged + 1} --data-dir <empty folder>"));

        script.Tap(t.Tap, TapPoint(screen));
        var start = t.Carve;
        for (var n = 0; n < laps; n++, start += lap.Count + lift)
        {
            script.Down(start, lap[0]);
            for (var i = 1; i < lap.Count; i++) script.Move(start + i, lap[i]);
            script.Up(start + lap.Count, lap[^1]);
        }
        script.KeyTap(done, DoneKey);
        return new Replay(script.ToString(), judged + 1);
    }

    /// <summary>The winning game with the fewest laps, found by replaying each count headless.</summary>
    /// <param name="level">The saved level the game is played from.</param>
    public static Replay FewestWinningLaps(LevelProbe probe, Timeline t, Vector2 screen, int level = 1)
    {
        const int most = 16;
        var file = Path.Combine(Path.GetTempPath(), "replay-laps-" + Guid.NewGuid().ToString("N") + ".txt");
        try
        {
            for (var laps = 1; laps <= most; laps++)
            {
                var replay = Win(probe, t, screen, laps);
                File.WriteAllText(file, replay.Text);
                if (ReplayScore.Of(file, replay.Frames, t.Step, seed: null, screen, level).Score > probe.WinScore) return replay;
            }
        }
        finally
        {
            File.Delete(file);
        }
        throw new InvalidOperationException($"{most} careful laps do not win level {level}");
    }

    public static Replay Lose(LevelProbe probe, Timeline t, Vector2 screen)
    {
        // the two middle pieces nearest the middle of the screen: each costs 10
        var centre = probe.Middles.Aggregate(Vector2.Zero, (s, p) => s + p.Screen) / probe.Middles.Count;
        var picks = probe.Middles.OrderBy(p => (p.Screen - centre).LengthSquared()).Take(2).ToList();
        var hold = t.Frames(probe.MiddleBreakSeconds * 1.5);
        var script = new ScriptBuilder();
        var up = t.Carve + (long)picks.Count * hold + 1;
        var done = up + t.Frames(0.2);
        var judged = t.Judged(done);
        Header(script, "Losing game of level 1 (" + LevelCatalog.Designs[0].Name + "): the needle breaks two pieces out of the middle, then Done.", probe, t, screen);
        script.Comment(Invariant($"{hold} frames on each middle piece (one breaks after {probe.MiddleBreakSeconds:0.##} s), each costs 10: the score ends below the win score {probe.WinScore}."));
        script.Comment(Invariant($"Done (keypad 2) at frame {done}; the fire plays from about frame {done + t.Frames(0.7)}; judged, the level still 1, by frame {judged}."));
        script.Comment(Invariant($"Replay: run --headless --scene game --input lose-level1.txt --frames {judged + 1} --data-dir <empty folder>"));

        script.Tap(t.Tap, TapPoint(screen));
        var frame = t.Carve;
        script.Down(frame, Finger(picks[0]));
        frame += hold + 1;
        for (var i = 1; i < picks.Count; i++, frame += hold) script.Move(frame, Finger(picks[i]));
        script.Up(frame, Finger(picks[^1]));
        script.KeyTap(done, DoneKey);
        return new Replay(script.ToString(), judged + 1);
    }

    private static void Header(ScriptBuilder script, string what, LevelProbe probe, Timeline t, Vector2 screen)
    {
        script.Comment(what);
        script.Comment("Written by tools/ReplayScripts (dotnet run --project tools/ReplayScripts); change the generator and run it again rather than editing this.");
        script.Comment(Invariant($"Made for the game scene on an empty data folder, a {screen.X}x{screen.Y} screen and a fixed step of 1/{1 / t.Step:0.##} s:"));
        script.Comment(Invariant($"the level appears in frame {probe.LevelFrame}; the start tap at frame {t.Tap} (taps count 2 s after the level appears);"));
        script.Comment(Invariant($"the finger goes down at frame {t.Carve} (the needle works 2.7 s after the tap). Positions: pixels, origin bottom-left, y up."));
        script.Screen(screen);
    }

    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
