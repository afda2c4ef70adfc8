namespace ReplayScripts;

/// <summary>
/// The game's waits as a script sees them, in frames of a fixed step, each with room to spare so
/// that a replay at a slightly different step (a window run with --step 0.0166667) lands the same.
/// </summary>
public sealed class Timeline
{
    /// <summary>Taps count from 2 s after the level appears.</summary>
    public const double OpeningSeconds = 2.0;

    /// <summary>The needle works from 2.7 s after the first tap (the highlight blinks twice first).</summary>
    public const double StartingSeconds = 2.7;

    /// <summary>Judging takes 1.7 s after Done (0.7 s to the top-down camera, 1 s of cheering or fire).</summary>
    public const double JudgingSeconds = 1.7;

    public const double Margin = 0.5;

    public Timeline(float step, long levelFrame)
    {
        Step = step;
        LevelFrame = levelFrame;
        Tap = levelFrame + Frames(OpeningSeconds + Margin);
        Carve = Tap + Frames(StartingSeconds + Margin);
    }

    public float Step { get; }

    public long LevelFrame { get; }

    /// <summary>The frame of the tap that starts the level.</summary>
    public long Tap { get; }

    /// <summary>The frame the finger goes down to carve.</summary>
    public long Carve { get; }

    public int Frames(double seconds) => (int)Math.Ceiling(seconds / Step - 1e-6);

    /// <summary>The frame by which a Done pressed at <paramref name="done"/> has been judged and handed on, with room to spare.</summary>
    public long Judged(long done) => done + Frames(JudgingSeconds + Margin);
}
