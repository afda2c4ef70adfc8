/*
 * Turns the video's time into a picture in the output texture. Once the player is ready, Tick runs
 * each frame: it moves the time on, handles the end or the loop, and has ShowFrameAt copy the
 * picture due from the decoder into the texture. A looping video has a second decoder started
 * ahead, which takes over at the loop point. EnsureTexture must run before the first StartDecoder,
 * because decoders produce pictures at the texture's size. StartDecoder needs the probe's facts
 * and source path, and its failure releases the whole player.
 */
using Engine.Rendering;

namespace Engine.Video;

/// <summary>The player's pictures: which frame shows at the video's time, the decoders that make them, and the texture they go to.</summary>
public sealed partial class VideoPlayer
{
    private void Tick()
    {
        var texture = outputTexture;
        if (texture is not null && decoder is not null && (texture.Width != decoder.Width || texture.Height != decoder.Height))
        {
            // a new target of another size: decode again at its size from where the video is
            var index = IndexAt(time);
            // The decoder waiting for the next pass was started at the old size too, so it goes as
            // well.
            nextDecoder?.Dispose();
            nextDecoder = null;
            decoder.Dispose();
            decoder = StartDecoder(index);
            if (decoder is null) return;
            Array.Clear(texture.Pixels);
            // Clearing zeroed the alpha bytes along with the colours.
            FillOpaque(texture.Pixels);
            texture.MarkChanged();
            shownTexture = texture;
        }
        if (playing)
        {
            var frame = Clock.FrameCount;
            // No time is added in the frame that began playing, so the picture at the starting
            // time is shown first.
            var step = frame == playStartFrame ? 0 : timing == VideoTiming.RealTime ? Clock.RealFrameTime : Clock.FrameTime;
            time += step;
            if (looping && nextDecoder is null && decoder is not null && (decoder.EndIndex is not null || time >= EndTime() - LoopLead))
            {
                nextDecoder = StartDecoder(0);
                if (nextDecoder is null) return;
            }
            var end = EndTime();
            if (time >= end - Epsilon)
            {
                if (looping)
                {
                    // The overshoot carries into the next pass: with an end of 10 s, 10.02 becomes
                    // 0.02. A result just below zero, from the Epsilon tolerance, or one longer
                    // than a whole pass starts at 0.
                    time -= end;
                    if (time < 0 || time >= end) time = 0;
                    decoder?.Dispose();
                    decoder = nextDecoder ?? StartDecoder(0);
                    nextDecoder = null;
                    if (decoder is null) return;
                    soundJump = true;
                    ShowFrameAt(time);
                }
                else
                {
                    // the last picture stays up
                    ShowFrameAt(Math.Max(0, end - 0.5 / rate));
                    time = end;
                    playing = false;
                    atEnd = true;
                    decoder?.Dispose();
                    decoder = null;
                    nextDecoder?.Dispose();
                    nextDecoder = null;
                }
                // Raised after the state is settled, since a listener may call Play or Stop;
                // returning keeps this frame from acting on what it changed.
                Raise(Ended, "end");
                return;
            }
        }
        // Reached while paused too, so a replaced texture still gets its picture.
        ShowFrameAt(time);
    }

    /// <summary>The end of the video: its stated length, or the last decoded picture when that comes first.</summary>
    private double EndTime()
    {
        var end = info?.Length ?? 0;
        if (decoder?.EndIndex is { } last && last > 0)
        {
            // 290 pictures at 30 a second end the video at 9.67 s, even if the stated length is 10
            // s.
            var byFrames = last / rate;
            if (byFrames < end) end = byFrames;
        }
        return end;
    }

    /// <summary>
    /// Epsilon absorbs rounding in the summed time: 2.9999999 pictures counts as 3, not 2.
    /// </summary>
    private long IndexAt(double t) => Math.Max(0, (long)Math.Floor(t * rate + Epsilon));

    private void ShowFrameAt(double t)
    {
        var d = decoder;
        if (d is null) return;
        var settings = Settings;
        var wait = settings.WaitForFrames ? settings.MaxFrameWait : TimeSpan.Zero;
        // A decoder started mid-video is not asked for pictures before its start. When none is
        // available, the texture keeps the last one.
        if (!d.TryTake(Math.Max(d.StartIndex, IndexAt(t)), wait, out var pixels, out var index)) return;
        var texture = outputTexture;
        if (texture is null || texture.Width != d.Width || texture.Height != d.Height) return;
        // The index alone is not enough: a new pass repeats indexes, and a new texture needs its
        // own copy.
        if (index == shownIndex && ReferenceEquals(d, shownFrom) && ReferenceEquals(texture, shownTexture)) return;
        pixels.AsSpan().CopyTo(texture.Pixels);
        texture.MarkChanged();
        shownIndex = index;
        shownFrom = d;
        shownTexture = texture;
    }

    private void BeginPlaying()
    {
        playing = true;
        playRequested = false;
        atEnd = false;
        soundJump = true;
        playStartFrame = Owner.World?.Clock.FrameCount ?? long.MinValue;
    }

    private void Restart()
    {
        decoder?.Dispose();
        nextDecoder?.Dispose();
        nextDecoder = null;
        time = 0;
        atEnd = false;
        decoder = StartDecoder(0);
    }

    private FrameDecoder? StartDecoder(long startIndex)
    {
        var (width, height) = outputTexture is { } t ? (t.Width, t.Height) : FitSize(info!);
        pool ??= new FramePool();
        var d = FrameDecoder.Start(sourcePath!, info!.Container, rate, startIndex, width, height, pool, out var error);
        // Fail calls Release, so callers must return at once on null.
        if (d is null) Fail(error ?? "the decoder did not start");
        return d;
    }

    private void EnsureTexture()
    {
        var (width, height) = FitSize(info!);
        // a texture of the caller's stays; one made here for another video is replaced when its size is wrong
        var made = outputTexture is not null && ReferenceEquals(outputTexture, madeTexture);
        if (outputTexture is not null && !(made && (outputTexture.Width != width || outputTexture.Height != height))) return;
        var texture = new PixelTexture(width, height) { Name = Path.GetFileName(sourcePath) ?? "video" };
        FillOpaque(texture.Pixels);
        outputTexture = texture;
        madeTexture = texture;
    }

    private (int Width, int Height) FitSize(VideoInfo v)
    {
        var max = Math.Max(16, Settings.MaxTextureSide);
        // Never enlarges: 3840x2160 with a limit of 1920 gives 0.5, so 1920x1080.
        var scale = Math.Min(1.0, (double)max / Math.Max(v.Width, v.Height));
        return (Math.Max(1, (int)Math.Round(v.Width * scale)), Math.Max(1, (int)Math.Round(v.Height * scale)));
    }

    /// <summary>Black with full alpha, so a target waiting for its first picture is not see-through.</summary>
    private static void FillOpaque(byte[] pixels)
    {
        for (var i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
    }
}
