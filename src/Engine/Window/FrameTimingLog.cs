using System.Diagnostics;
using System.Globalization;

namespace Engine.Window;

/// <summary>
/// One line per window frame, for finding hitches without changing code: the frame number, the
/// interval since the previous frame's start, the time until the picture was handed over (input,
/// the world's frame, drawing), the swap with the pacing wait, and the garbage collections of
/// each generation so far, and when the frame ended counted from the process's start (start-up
/// measurements). Tab-separated, times in milliseconds, written as frames end.
/// </summary>
public sealed class FrameTimingLog : IDisposable
{
    public const string Header = "frame\tinterval_ms\tbefore_swap_ms\tswap_and_pacing_ms\tgen0\tgen1\tgen2\tsince_start_ms";

    private readonly TextWriter writer;
    private long frameStart;
    private long swapStart;
    private long lastFrameStart;
    private readonly long opened = Stopwatch.GetTimestamp();
    private readonly double processAgeAtOpen;

    public FrameTimingLog(TextWriter writer)
    {
        this.writer = writer;
        using var process = Process.GetCurrentProcess();
        // the one wall-clock reading, for a diagnostic and not for game time: how old the process was when the log opened
#pragma warning disable RS0030
        processAgeAtOpen = (DateTime.Now - process.StartTime).TotalMilliseconds;
#pragma warning restore RS0030
        writer.WriteLine(Header);
    }

    /// <summary>A log written to <paramref name="path"/>; none (with the reason) when it cannot be opened.</summary>
    public static FrameTimingLog? Open(string path, out string? error)
    {
        try
        {
            error = null;
            return new FrameTimingLog(new StreamWriter(path, append: false) { AutoFlush = false });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return null;
        }
    }

    public void FrameStarts()
    {
        lastFrameStart = frameStart;
        frameStart = Stopwatch.GetTimestamp();
    }

    public void SwapStarts() => swapStart = Stopwatch.GetTimestamp();

    public void FrameEnds(long frame)
    {
        var end = Stopwatch.GetTimestamp();
        var interval = lastFrameStart == 0 ? 0 : Stopwatch.GetElapsedTime(lastFrameStart, frameStart).TotalMilliseconds;
        var work = Stopwatch.GetElapsedTime(frameStart, swapStart).TotalMilliseconds;
        var swap = Stopwatch.GetElapsedTime(swapStart, end).TotalMilliseconds;
        writer.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{frame}\t{interval:F3}\t{work:F3}\t{swap:F3}\t{GC.CollectionCount(0)}\t{GC.CollectionCount(1)}\t{GC.CollectionCount(2)}\t{processAgeAtOpen + Stopwatch.GetElapsedTime(opened, end).TotalMilliseconds:F1}"));
        // a few lines at a time keeps the log cheap; the end of a run flushes the rest
        if ((frame & 63) == 63) writer.Flush();
    }

    public void Dispose() => writer.Dispose();
}
