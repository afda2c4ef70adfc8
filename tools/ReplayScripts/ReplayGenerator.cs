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

    public static Replay Win(LevelProbe probe, Timeline t, Vector2 screen)
    {
        var lap = OutlinePath.FingerLap(probe.Outline, LapSpeed, t.Step);
        var script = new ScriptBuilder();
        var carvedUntil = t.Carve + lap.Count;
        var done = carvedUntil + t.Frames(0.2);
        var judged = t.Judged(done);
        Header(script, "Winning game of level 1 (" + LevelCatalog.Designs[0].Name + "): one careful lap of the outline in a single stroke, then Done.", probe, t, screen);
        script.Comment(Invariant($"The tip runs along the stamped line at {LapSpeed} px/s ({lap.Count} frames); the finger stays {Drag.AimAbove} px below it,"));
        script.Comment(Invariant($"as the needle aims that far above the finger. Win score {probe.WinScore}: more is a win."));
        script.Comment(Invariant($"Done (keypad 2) at frame {done}; judged and the level saved as 2 by frame {judged}."));
        script.Comment(Invariant($"Replay: run --headless --scene game --input win-level1.txt --frames {judged + 1} --data-dir <empty folder>"));

        script.Tap(t.Tap, TapPoint(screen));
        script.Down(t.Carve, lap[0]);
        for (var i = 1; i < lap.Count; i++) script.Move(t.Carve + i, lap[i]);
        script.Up(carvedUntil, lap[^1]);
        script.KeyTap(done, DoneKey);
        return new Replay(script.ToString(), judged + 1);
    }

    public static Replay Lose(LevelProbe probe, Timeline t, Vector2 screen)
    {
        // the two middle pieces nearest the middle of the screen: each costs 10
        var centre = probe.Middles.Aggregate(Vector2.Zero, (s, p) => s + p.Screen) / probe.Middles.Count;
        var picks = probe.Middles.OrderBy(p => (p.Screen - centre).LengthSquared()).Take(2).ToList();
        var hold = t.Frames(Timeline.BreakSeconds * 2.5);
        var script = new ScriptBuilder();
        var up = t.Carve + (long)picks.Count * hold + 1;
        var done = up + t.Frames(0.2);
        var judged = t.Judged(done);
        Header(script, "Losing game of level 1 (" + LevelCatalog.Designs[0].Name + "): the needle breaks two pieces out of the middle, then Done.", probe, t, screen);
        script.Comment(Invariant($"{hold} frames on each middle piece, each costs 10: the score ends below the win score {probe.WinScore}."));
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
    }

    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
