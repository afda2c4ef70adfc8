using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Engine.Window;

/// <summary>
/// One line per window frame, for finding hitches without changing code: the frame number, the
/// interval since the previous frame's start, the time until the picture was handed over (input,
/// the world's frame, drawing), the swap with the pacing wait, the garbage collections of each
/// generation so far, the process's age when the picture had been presented (start-up
/// measurements), the interval between this frame's presenting and the previous one's (what the
/// player sees: the driver's deferred drawing finishes in the swap, so it can be well above the
/// work before it; the first frame's counts from its start), what the console said during the frame, and
/// the scene the frame showed (when the game's scene came in). Tab-separated, times in
/// milliseconds, written as frames end.
/// </summary>
public sealed class FrameTimingLog : IDisposable
{
    public const string Header = "frame\tinterval_ms\tbefore_swap_ms\tswap_and_pacing_ms\tgen0\tgen1\tgen2\tsince_start_ms\tpresented_interval_ms\tnotes\tscene";

    private readonly TextWriter writer;
    private long frameStart;
    private long swapStart;
    private long lastFrameStart;
    private long presented;
    private long lastPresented;
    private readonly long opened = Stopwatch.GetTimestamp();
    private readonly double processAgeAtOpen;
    private readonly StringBuilder notes = new();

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

    /// <summary>The picture is on the screen (the swap has returned).</summary>
    public void Presented()
    {
        lastPresented = presented;
        presented = Stopwatch.GetTimestamp();
    }

    /// <summary>Adds a line to what the current frame's entry tells (from any thread; kept on one line).</summary>
    public void Note(string text)
    {
        lock (notes)
        {
            if (notes.Length > 0) notes.Append(" | ");
            foreach (var c in text) notes.Append(c is '\t' or '\n' or '\r' ? ' ' : c);
        }
    }

    public void FrameEnds(long frame, int scene = -1)
    {
        var end = Stopwatch.GetTimestamp();
        // a host that does not say when it presented presents as the frame ends
        if (presented < swapStart) Presented();
        var interval = lastFrameStart == 0 ? 0 : Stopwatch.GetElapsedTime(lastFrameStart, frameStart).TotalMilliseconds;
        var work = Stopwatch.GetElapsedTime(frameStart, swapStart).TotalMilliseconds;
        var swap = Stopwatch.GetElapsedTime(swapStart, end).TotalMilliseconds;
        // the first picture counts from its own frame's start
        var shown = Stopwatch.GetElapsedTime(lastPresented == 0 ? frameStart : lastPresented, presented).TotalMilliseconds;
        string said;
        lock (notes)
        {
            said = notes.Length == 0 ? "" : notes.ToString();
            notes.Clear();
        }
        writer.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{frame}\t{interval:F3}\t{work:F3}\t{swap:F3}\t{GC.CollectionCount(0)}\t{GC.CollectionCount(1)}\t{GC.CollectionCount(2)}\t{processAgeAtOpen + Stopwatch.GetElapsedTime(opened, presented).TotalMilliseconds:F1}\t{shown:F3}\t{said}\t{scene}"));
        // a few lines at a time keeps the log cheap; the end of a run flushes the rest
        if ((frame & 63) == 63) writer.Flush();
    }

    public void Dispose() => writer.Dispose();
}
