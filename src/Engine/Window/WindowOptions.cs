using Engine.Input;

namespace Engine.Window;

/// <summary>How the window host runs: size, title, how many frames, screenshots, clock and input.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = Device.Screen.DefaultWidth;

    public int Height { get; init; } = Device.Screen.DefaultHeight;

    public string Title { get; init; } = "Sugar Carve";

    /// <summary>Stop after this many frames; none runs until the window is closed.</summary>
    public long? MaxFrames { get; init; }

    /// <summary>Back-buffer captures written as PNG after the given frames (frames counted from 0).</summary>
    public IReadOnlyList<(long Frame, string Path)> Screenshots { get; init; } = [];

    /// <summary>A fixed length for every frame in seconds (replays, screenshots); none follows the real clock.</summary>
    public float? FixedStep { get; init; }

    /// <summary>Replaces the mouse and keyboard (an input script replayed in the window).</summary>
    public IInputSource? InputSource { get; init; }

    /// <summary>Wraps the input source, e.g. in an <see cref="InputRecorder"/> that writes what was played.</summary>
    public Func<IInputSource, IInputSource>? Recorder { get; init; }

    public bool Resizable { get; init; } = true;

    /// <summary>Runs as fast as it can, ignoring the target frame rate (benchmarks).</summary>
    public bool Unpaced { get; init; }

    /// <summary>Smooths edges with 4x multisampling (costly on a software renderer).</summary>
    public bool Multisample { get; init; }

    /// <summary>Writes per-frame timings here (see <see cref="FrameTimingLog"/>); none writes nothing.</summary>
    public FrameTimingLog? FrameLog { get; init; }

    /// <summary>Keeps the window hidden (it still draws; used by tests and benchmarks).</summary>
    public bool Hidden { get; init; }
}
