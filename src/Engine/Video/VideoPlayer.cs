using Engine.Timing;
using Engine.Threading;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Video;

/// <summary>
/// Plays a local video file into a pixel texture (a raw image shows it), with its first sound
/// track on the audio device where there is one.
/// </summary>
/// <remarks>
/// <see cref="Prepare"/> reads the file's facts with ffprobe and starts ffmpeg decoding, off the
/// main thread; a later frame reports <see cref="IsPrepared"/> and raises <see cref="Prepared"/>,
/// or, for a file that cannot be played (missing, corrupt, not a video), raises
/// <see cref="Failed"/> and writes a console line. Every event is raised on the main thread
/// from the player's per-frame hook. Time moves with the engine's clock, real time by default
/// (<see cref="timing"/>), so a video keeps playing while the game's time scale is 0.
/// Stopping, disabling or destroying the player ends its ffmpeg processes at once.
/// </remarks>
public sealed partial class VideoPlayer : Component
{
    // a phone screen shows at most this many pictures a second; faster videos drop frames when decoded
    private const double MaxRate = 60;
    private const double Epsilon = 1e-6;
    // the next pass of a looping video starts decoding this long before the loop point
    private const double LoopLead = 0.5;
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(20);

    /// <summary>The video file: a local path, or a file:// URL.</summary>
    public string url = "";

    /// <summary>Starts again from the beginning at the end, raising <see cref="Ended"/> each time.</summary>
    public bool looping;

    /// <summary>Starts playing by itself on its first frame and whenever it is enabled again.</summary>
    public bool autoPlay;

    /// <summary>
    /// Where the pictures go. When none is set, the player makes one at the video's size (scaled
    /// down to fit <see cref="VideoSettings.MaxTextureSide"/>) while it prepares. A texture of
    /// another shape shows the whole picture centred on black.
    /// </summary>
    public PixelTexture? outputTexture;

    /// <summary>Which clock moves the video.</summary>
    public VideoTiming timing = VideoTiming.RealTime;

    /// <summary>Muted audio tracks (a list, so a template copy gets its own).</summary>
    private List<ushort> mutedTracks = new();

    private enum Phase
    {
        Idle,
        Probing,
        Starting,
        Ready,
    }

    private object? boundTo;
    private Phase phase;
    private string? preparedUrl;
    private string? sourcePath;
    private VideoInfo? info;
    private double rate = 30;
    private FramePool? pool;
    private CancellationTokenSource? probeCancel;
    private Task<VideoProbe.Result>? probe;
    private FrameDecoder? decoder;
    private FrameDecoder? nextDecoder;
    private long startingSince;
    private bool playing;
    private bool playRequested;
    private bool atEnd;
    private double time;
    private long playStartFrame = long.MinValue;
    private long shownIndex = -1;
    private FrameDecoder? shownFrom;
    private PixelTexture? shownTexture;
    private PixelTexture? madeTexture;
    private bool preparedAgain;
    private string? failureDue;
    private SoundTrack? sound;
    private bool soundJump;
    private bool hadFirstFrame;

    /// <summary>Raised on the main thread, in a later frame than <see cref="Prepare"/>, when the first picture is ready.</summary>
    public event Action<VideoPlayer>? Prepared;

    /// <summary>The end of the video: raised once each time the end is reached (with looping, before it starts again).</summary>
    public event Action<VideoPlayer>? Ended;

    /// <summary>The file cannot be played; the text says why. A console line says so too.</summary>
    public event Action<VideoPlayer, string>? Failed;

    /// <summary>The file's facts are known and its first picture is decoded.</summary>
    public bool IsPrepared { get; private set; }

    /// <summary>True from <see cref="Play"/> (also while it still prepares) until a pause, a stop, the end or a failure.</summary>
    public bool IsPlaying => playing || playRequested;

    /// <summary>Seconds from the start of the video.</summary>
    public double Time => time;

    /// <summary>Seconds of video; 0 until the file's facts are known.</summary>
    public double Length => info?.Length ?? 0;

    /// <summary>Frames in the file's video stream.</summary>
    public long FrameCount => info?.FrameCount ?? 0;

    public double FrameRate => info?.FrameRate ?? 0;

    /// <summary>The video's picture width in pixels (after the file's rotation).</summary>
    public int Width => info?.Width ?? 0;

    public int Height => info?.Height ?? 0;

    public int AudioTrackCount => info?.AudioTrackCount ?? 0;

    /// <summary>Index of the picture in the texture, counted at the decoding rate (the file's, at most 60 a second); -1 for none.</summary>
    public long FrameIndex => shownIndex;

    /// <summary>Why the last attempt failed; null after a success.</summary>
    public string? LastError { get; private set; }

    /// <summary>The ffmpeg processes decoding for this player now (for tests that check none is left behind).</summary>
    internal int[] DecoderProcessIds =>
        new[] { decoder, nextDecoder }.Where(d => d is not null).Select(d => d!.ProcessId).ToArray();

    private VideoSettings Settings => Owner.World?.GetService<VideoSettings>() ?? VideoSettings.Default;

    /// <summary>Reads the file's facts and decodes the first picture, in the background; see <see cref="Prepared"/> and <see cref="Failed"/>.</summary>
    public void Prepare()
    {
        if (phase != Phase.Idle && url != preparedUrl) Release();
        if (phase == Phase.Ready)
        {
            preparedAgain = true;
            return;
        }
        if (phase != Phase.Idle) return;
        boundTo = this;
        if (preparedUrl != url) info = null;
        preparedUrl = url;
        failureDue = null;
        if (!VideoSource.TryResolve(url, out var path, out var why))
        {
            // reported from the next frame, like every other outcome
            failureDue = why;
            return;
        }
        sourcePath = path;
        probeCancel = new CancellationTokenSource();
        probe = VideoProbe.Start(path, probeCancel.Token);
        phase = Phase.Probing;
        // the background parts of a preparation are outside work: a host that lets it finish between
        // fixed steps (tests, --settle) sees the video ready on the same frame every run
        Owner.World?.TrackOutsideWork(probe);
    }

    /// <summary>Plays from the current time; prepares first when needed. After the end it starts from the beginning.</summary>
    public void Play()
    {
        if (phase != Phase.Idle && url != preparedUrl) Release();
        if (phase == Phase.Idle)
        {
            playRequested = true;
            Prepare();
            return;
        }
        if (phase != Phase.Ready)
        {
            playRequested = true;
            return;
        }
        if (playing) return;
        if (atEnd || decoder is null)
        {
            Restart();
            if (decoder is null) return;
        }
        BeginPlaying();
    }

    /// <summary>Holds the picture and the time; <see cref="Play"/> goes on from there.</summary>
    public void Pause()
    {
        playRequested = false;
        playing = false;
    }

    /// <summary>Stops and lets go of the decoding; a later <see cref="Play"/> prepares again and starts at the beginning.</summary>
    public void Stop() => Release();

    /// <summary>Mutes or unmutes an audio track; only track 0 is played.</summary>
    public void SetTrackMuted(ushort track, bool muted)
    {
        var has = mutedTracks.Contains(track);
        if (muted && !has) mutedTracks.Add(track);
        else if (!muted && has) mutedTracks.Remove(track);
    }

    public bool IsTrackMuted(ushort track) => mutedTracks.Contains(track);

    protected override void OnCreated()
    {
        // a template copy shares the original's running state until it drops it here
        if (boundTo is not null && !ReferenceEquals(boundTo, this)) ForgetCopiedState();
    }

    protected override void OnEnabled()
    {
        if (autoPlay && hadFirstFrame) Play();
    }

    protected override void OnFirstFrame()
    {
        hadFirstFrame = true;
        if (autoPlay) Play();
    }

    protected override void OnDisabled() => Release();

    protected override void OnDestroyed() => Release();

    protected override void OnFrame()
    {
        if (failureDue is { } why)
        {
            failureDue = null;
            Fail(why);
            return;
        }
        switch (phase)
        {
            case Phase.Probing:
                if (probe!.IsCompleted) FinishProbe();
                break;
            case Phase.Starting:
                CheckStarted();
                break;
            case Phase.Ready:
                if (preparedAgain)
                {
                    preparedAgain = false;
                    Raise(Prepared, "prepared");
                    if (phase != Phase.Ready) return;
                }
                Tick();
                break;
        }
        SyncSound();
    }

    private void FinishProbe()
    {
        var result = probe.TryGetResult(out var probed) ? probed! : new VideoProbe.Result(null, "the probe failed");
        probe = null;
        probeCancel?.Dispose();
        probeCancel = null;
        if (result.Info is not { } found)
        {
            Fail(result.Error ?? "not a playable video");
            return;
        }
        info = found;
        rate = Math.Min(found.FrameRate, MaxRate);
        EnsureTexture();
        decoder = StartDecoder(0);
        if (decoder is null) return;
        Owner.World?.TrackOutsideWork(decoder.FirstPicture);
        phase = Phase.Starting;
        startingSince = RealTimeClock.Milliseconds;
        CheckStarted();
    }

    private void CheckStarted()
    {
        if (decoder!.Error is { } error)
        {
            Fail("it cannot be decoded (" + error + ")");
            return;
        }
        if (!decoder.HasFrame)
        {
            if (RealTimeClock.Milliseconds - startingSince > StartLimit.TotalMilliseconds) Fail("decoding did not start in time");
            return;
        }
        ShowFrameAt(0);
        phase = Phase.Ready;
        IsPrepared = true;
        LastError = null;
        Raise(Prepared, "prepared");
        if (phase == Phase.Ready && playRequested && !playing) BeginPlaying();
    }

    private void SyncSound()
    {
        if (sound is null)
        {
            var settings = Settings;
            if (phase != Phase.Ready || !settings.Sound || info is not { AudioTrackCount: > 0 } || sourcePath is null) return;
            var name = url;
            sound = new SoundTrack(sourcePath, info.Container, settings.SoundDevice, text => Owner.World?.Console.Warning($"video '{name}': {text}"));
        }
        var moving = playing && !(timing == VideoTiming.GameTime && Clock.Scale == 0);
        var extracting = sound.Extraction;
        sound.Sync(moving, time, IsTrackMuted(0), soundJump);
        // the sound track is read beside the first pictures; a frame later it is heard
        if (sound.Extraction is { } started && !ReferenceEquals(started, extracting)) Owner.World?.TrackOutsideWork(started);
        soundJump = false;
    }

    private void Fail(string reason)
    {
        var shown = url;
        Release();
        LastError = reason;
        Owner.World?.Console.Error($"video '{shown}' cannot be played: {reason}");
        if (Failed is not { } handlers) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try
            {
                ((Action<VideoPlayer, string>)h)(this, reason);
            }
            catch (Exception e)
            {
                ListenerFailed("failure", e);
            }
        }
    }

    private void Raise(Action<VideoPlayer>? handlers, string what)
    {
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try
            {
                ((Action<VideoPlayer>)h)(this);
            }
            catch (Exception e)
            {
                ListenerFailed(what, e);
            }
        }
    }

    private void ListenerFailed(string what, Exception e) =>
        Owner.World?.Console.Error($"a {what} listener of the video player on '{Owner.Name}' failed: {e.GetType().Name}: {e.Message}");

    private void Release()
    {
        probeCancel?.Cancel();
        probeCancel?.Dispose();
        probeCancel = null;
        probe = null;
        decoder?.Dispose();
        decoder = null;
        nextDecoder?.Dispose();
        nextDecoder = null;
        sound?.Dispose();
        sound = null;
        phase = Phase.Idle;
        IsPrepared = false;
        playing = false;
        playRequested = false;
        atEnd = false;
        preparedAgain = false;
        failureDue = null;
        time = 0;
        shownIndex = -1;
        shownFrom = null;
    }

    private void ForgetCopiedState()
    {
        boundTo = null;
        probeCancel = null;
        probe = null;
        decoder = null;
        nextDecoder = null;
        sound = null;
        pool = null;
        shownFrom = null;
        if (ReferenceEquals(outputTexture, madeTexture)) outputTexture = null;
        madeTexture = null;
        Release();
    }
}
