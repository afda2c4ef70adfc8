using Engine.Timing;
using System.Globalization;

namespace Engine.Video;

/// <summary>
/// One run of ffmpeg turning a video into raw RGBA frames (rows top to bottom) at a fixed size
/// and rate, from a start frame to the end of the file. A background thread reads the frames
/// into a small queue; the main thread takes the frame due at its time. When the queue is full
/// the thread stops reading and ffmpeg waits on the pipe, so memory stays bounded.
/// </summary>
internal sealed class FrameDecoder : IDisposable
{
    public const string Program = "ffmpeg";
    private const int QueuedFrames = 3;

    private readonly object gate = new();
    private readonly Queue<(long Index, byte[] Pixels)> queue = new();
    private readonly FramePool pool;
    private readonly int frameBytes;
    private ToolProcess? tool;
    private Thread? reader;
    private (long Index, byte[] Pixels)? held;
    private int rented;
    private long produced;
    private bool ended;
    private bool disposed;
    private string? error;
    private readonly TaskCompletionSource firstPicture = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private FrameDecoder(int width, int height, long startIndex, FramePool pool)
    {
        Width = width;
        Height = height;
        StartIndex = startIndex;
        this.pool = pool;
        frameBytes = width * height * 4;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Index (at the decoding rate) of the first frame this run delivers.</summary>
    public long StartIndex { get; }

    /// <summary>The process id, for tests that check nothing is left running.</summary>
    internal int ProcessId { get; private set; }

    /// <summary>Set when ffmpeg failed before giving any frame.</summary>
    public string? Error
    {
        get { lock (gate) return error; }
    }

    /// <summary>One past the last frame index, once the end has been read; otherwise null.</summary>
    public long? EndIndex
    {
        get { lock (gate) return ended && error is null ? StartIndex + produced : null; }
    }

    public bool HasFrame
    {
        get { lock (gate) return held is not null || queue.Count > 0; }
    }

    /// <summary>Ends when the first picture has arrived or decoding ended (or was stopped).</summary>
    public Task FirstPicture => firstPicture.Task;

    /// <summary>Starts decoding the file from <paramref name="startIndex"/>; null with an error when ffmpeg cannot start.</summary>
    public static FrameDecoder? Start(string fullPath, string container, double rate, long startIndex, int width, int height, FramePool pool, out string? error)
    {
        var decoder = new FrameDecoder(width, height, startIndex, pool);
        var rateText = rate.ToString("0.######", CultureInfo.InvariantCulture);
        var w = width.ToString(CultureInfo.InvariantCulture);
        var h = height.ToString(CultureInfo.InvariantCulture);
        var args = new List<string> { "-nostdin", "-hide_banner", "-loglevel", "error" };
        if (startIndex > 0) args.AddRange(["-ss", (startIndex / rate).ToString("0.######", CultureInfo.InvariantCulture)]);
        args.AddRange(["-f", container, "-protocol_whitelist", "file", "-i", VideoSource.InputName(fullPath)]);
        args.AddRange(["-map", "0:v:0", "-an", "-sn", "-dn"]);
        // a constant rate makes frame i the picture at i / rate; the picture keeps its shape, centred on black
        args.AddRange(["-vf", $"fps={rateText},scale={w}:{h}:force_original_aspect_ratio=decrease,pad={w}:{h}:(ow-iw)/2:(oh-ih)/2:color=black,format=rgba"]);
        args.AddRange(["-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1"]);
        decoder.tool = ToolProcess.TryStart(Program, args, out error);
        if (decoder.tool is null) return null;
        decoder.ProcessId = decoder.tool.Id;
        decoder.reader = new Thread(decoder.ReadFrames) { IsBackground = true, Name = "video frames" };
        decoder.reader.Start();
        return decoder;
    }

    private void ReadFrames()
    {
        var tool = this.tool!;
        var stream = tool.Output;
        byte[]? buffer = null;
        try
        {
            while (true)
            {
                lock (gate)
                {
                    while (!disposed && rented >= QueuedFrames + 1) Monitor.Wait(gate);
                    if (disposed) break;
                    rented++;
                }
                buffer = pool.Rent(frameBytes);
                var n = stream.ReadAtLeast(buffer, frameBytes, throwOnEndOfStream: false);
                if (n < frameBytes) break;
                lock (gate)
                {
                    if (disposed) break;
                    queue.Enqueue((StartIndex + produced, buffer));
                    buffer = null;
                    produced++;
                    Monitor.PulseAll(gate);
                    firstPicture.TrySetResult();
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            // the pipe closed under us: a kill, or the end
        }
        if (buffer is not null)
        {
            pool.Return(buffer);
            lock (gate) rented--;
        }
        var exit = tool.WasKilled ? null : tool.WaitForExit(TimeSpan.FromSeconds(5));
        lock (gate)
        {
            if (!disposed && produced == 0 && !tool.WasKilled)
            {
                var why = tool.Errors;
                error = why.Length > 0 ? why : exit is null ? "the decoder did not finish" : $"the decoder gave no picture (exit code {exit})";
            }
            ended = true;
            Monitor.PulseAll(gate);
            firstPicture.TrySetResult();
        }
    }

    /// <summary>
    /// The newest frame at or before <paramref name="wanted"/>, dropping older ones. When that
    /// frame is not read yet, waits up to <paramref name="wait"/> (zero: never) for it and
    /// otherwise gives the newest frame there is. False when no frame has arrived at all.
    /// The pixels stay valid until the next call.
    /// </summary>
    public bool TryTake(long wanted, TimeSpan wait, out byte[] pixels, out long index)
    {
        var deadline = wait > TimeSpan.Zero ? RealTimeClock.Milliseconds + (long)wait.TotalMilliseconds : 0;
        lock (gate)
        {
            while (true)
            {
                while (queue.Count > 0 && (held is null || queue.Peek().Index <= wanted))
                {
                    if (held is { } old) { pool.Return(old.Pixels); rented--; }
                    held = queue.Dequeue();
                    Monitor.PulseAll(gate);
                    if (held.Value.Index >= wanted) break;
                }
                if (held is { } h && h.Index >= wanted) break;
                if (ended || disposed) break;
                var left = deadline - RealTimeClock.Milliseconds;
                if (left <= 0) break;
                Monitor.Wait(gate, TimeSpan.FromMilliseconds(left));
            }
            if (held is { } frame)
            {
                pixels = frame.Pixels;
                index = frame.Index;
                return true;
            }
        }
        pixels = [];
        index = -1;
        return false;
    }

    /// <summary>Stops ffmpeg at once; the reading thread ends on its own. Never blocks.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            while (queue.Count > 0) pool.Return(queue.Dequeue().Pixels);
            if (held is { } h) pool.Return(h.Pixels);
            held = null;
            Monitor.PulseAll(gate);
            firstPicture.TrySetResult();
        }
        tool?.Dispose();
    }
}
