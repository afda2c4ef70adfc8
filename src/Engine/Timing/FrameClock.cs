namespace Engine.Timing;

/// <summary>
/// Game time and real time for one world. The host advances it once per frame; nothing else
/// reads a global clock, so tests move time by stepping frames.
/// </summary>
public sealed class FrameClock
{
    private float scale = 1f;

    /// <summary>Scaled length of the current frame, in seconds.</summary>
    public float FrameTime { get; private set; }

    /// <summary>Unscaled length of the current frame, in seconds.</summary>
    public float RealFrameTime { get; private set; }

    /// <summary>Game time since start (scaled).</summary>
    public double Time { get; private set; }

    /// <summary>Real time since start (unscaled).</summary>
    public double RealTime { get; private set; }

    /// <summary>Frames run so far; the first frame is frame 0.</summary>
    public long FrameCount { get; private set; } = -1;

    /// <summary>0 stops game time, game-time waits and game-time tweens; real time goes on.</summary>
    public float Scale
    {
        get => scale;
        set => scale = value < 0 ? 0 : value;
    }

    /// <summary>Frames per second the window host paces to; -1 leaves pacing to the display.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>The longest real step one frame may take, so a stall does not fling physics.</summary>
    public float MaximumStep { get; set; } = 1f / 3f;

    /// <summary>The local date and time; advanced with real time, and settable (also backwards) by tests.</summary>
    public WallClock Wall { get; } = new();

    /// <summary>Starts a new frame that lasted <paramref name="realSeconds"/> of real time.</summary>
    public void Advance(float realSeconds)
    {
        if (realSeconds < 0) realSeconds = 0;
        if (realSeconds > MaximumStep) realSeconds = MaximumStep;
        RealFrameTime = realSeconds;
        FrameTime = realSeconds * scale;
        RealTime += realSeconds;
        Time += FrameTime;
        FrameCount++;
        Wall.Advance(realSeconds);
    }
}
