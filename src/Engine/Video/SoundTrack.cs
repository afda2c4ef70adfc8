using Engine.Threading;

namespace Engine.Video;

/// <summary>
/// The first audio track of a video, extracted once with ffmpeg to a temporary WAV file and
/// played on the sound device in step with the video: it starts with the video, pauses with it,
/// jumps back with each loop and is moved to the video's time when the two drift apart. Muting
/// turns the volume down and keeps the position, so unmuting is in step at once.
/// </summary>
internal sealed class SoundTrack : IDisposable
{
    private const double MaxDrift = 0.25;
    private static readonly TimeSpan ExtractLimit = TimeSpan.FromSeconds(60);

    private readonly string fullPath;
    private readonly string container;
    private readonly ISoundDevice device;
    private readonly Action<string> warn;
    private readonly CancellationTokenSource cancel = new();
    private Task<string?>? extraction;
    private string? wavPath;
    private ISoundOutput? output;
    private bool givenUp;
    private bool playing;
    private float volume = -1;

    public SoundTrack(string fullPath, string container, ISoundDevice device, Action<string> warn)
    {
        this.fullPath = fullPath;
        this.container = container;
        this.device = device;
        this.warn = warn;
    }

    /// <summary>True once the sound is open on the device.</summary>
    public bool IsOpen => output is not null;

    /// <summary>Starts the extraction early (while the video prepares) so the sound is ready with the first frame.</summary>
    public void Warm()
    {
        if (givenUp || extraction is not null) return;
        if (!device.IsAvailable) { givenUp = true; return; }
        var token = cancel.Token;
        extraction = Task.Run(() => Extract(fullPath, container, token), CancellationToken.None);
    }

    /// <summary>The extraction once it has started (outside work a player reports to its world).</summary>
    public Task? Extraction => extraction;

    /// <summary>Called once per frame by the player.</summary>
    /// <param name="run">The video is playing and its clock moves in this frame.</param>
    /// <param name="time">The video's time in seconds.</param>
    /// <param name="muted">Track 0 is muted.</param>
    /// <param name="jumped">The video jumped (a loop or a restart): the sound follows.</param>
    public void Sync(bool run, double time, bool muted, bool jumped)
    {
        if (givenUp) return;
        if (output is null)
        {
            // nothing to hear yet: a muted track is not even extracted
            if (muted && extraction is null) return;
            Warm();
            if (givenUp || extraction is null || !extraction.IsCompleted) return;
            wavPath = extraction.TryGetResult(out var extracted) ? extracted : null;
            if (wavPath is null)
            {
                givenUp = true;
                if (!cancel.IsCancellationRequested) warn("its sound track cannot be read; it plays without sound");
                return;
            }
            output = device.Open(wavPath);
            if (output is null) { givenUp = true; return; }
        }
        var want = muted ? 0f : 1f;
        if (want != volume)
        {
            volume = want;
            output.SetVolume(want);
        }
        var shouldPlay = run && time < output.Length;
        if (shouldPlay)
        {
            if (!playing || jumped || Math.Abs(output.Position - time) > MaxDrift) output.Play(time);
            playing = true;
        }
        else if (playing)
        {
            output.Pause();
            playing = false;
        }
        output.Update();
    }

    private static async Task<string?> Extract(string fullPath, string container, CancellationToken cancel)
    {
        var wav = Path.Combine(Path.GetTempPath(), $"engine-video-{Guid.NewGuid():N}.wav");
        string[] args =
        [
            "-nostdin", "-hide_banner", "-loglevel", "error", "-y",
            "-f", container, "-protocol_whitelist", "file", "-i", VideoSource.InputName(fullPath),
            "-map", "0:a:0", "-vn", "-ac", "2", "-ar", "44100", "-c:a", "pcm_s16le", "-f", "wav", wav,
        ];
        using var tool = ToolProcess.TryStart(FrameDecoder.Program, args, out _);
        if (tool is null) return null;
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(ExtractLimit);
        int? exit;
        try
        {
            exit = await tool.WaitForExitAsync(limit.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            tool.Kill();
            exit = null;
        }
        if (exit == 0 && File.Exists(wav) && !cancel.IsCancellationRequested) return wav;
        TryDelete(wav);
        return null;
    }

    private static void TryDelete(string? path)
    {
        if (path is null) return;
        try
        {
            File.Delete(path);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    public void Dispose()
    {
        cancel.Cancel();
        output?.Dispose();
        output = null;
        playing = false;
        TryDelete(wavPath);
        // an extraction still running deletes its own file once it sees the cancel
        if (extraction.TryGetResult(out var done) && done is not null && done != wavPath) TryDelete(done);
        givenUp = true;
    }
}
