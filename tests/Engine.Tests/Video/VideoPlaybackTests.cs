/*
 * Checks the player's normal life against short generated clips: preparing, playing, pausing,
 * looping, ending, stopping, and drawing into a texture. Each test makes its own VideoRig,
 * prepares the player, then steps the headless host a fixed number of frames and reads time, frame
 * index and pixels. A host frame advances the clock by 1/60 s and the clips run at 30 fps, so 15
 * frames mean 0.25 s and picture 7. The expected numbers rest on the clip sizes, lengths and
 * colours set in ClipFolder, and must change with them.
 */
using Engine.Video;

namespace Engine.Tests.Video;

public class VideoPlaybackTests : IClassFixture<ClipFolder>
{
    private readonly ClipFolder clips;

    public VideoPlaybackTests(ClipFolder clips) => this.clips = clips;

    /// <summary>
    /// Passes when red, green and blue each lie within 40 of the expected value, so 215 still
    /// counts as 255. Alpha gets no such margin and must be exactly 255.
    /// </summary>
    private static void AssertColour((byte R, byte G, byte B, byte A) pixel, byte r, byte g, byte b)
    {
        // the clips are lossy: allow the encoder its rounding
        const int tolerance = 40;
        Assert.True(Math.Abs(pixel.R - r) <= tolerance && Math.Abs(pixel.G - g) <= tolerance && Math.Abs(pixel.B - b) <= tolerance && pixel.A == 255,
            $"expected about ({r}, {g}, {b}, 255), got {pixel}");
    }

    /// <summary>
    /// A limit of 1280 leaves the 160 x 120 picture as it is; a limit of 80 halves the longer side
    /// and the height with it, giving 80 x 60. Width and Height still report the file's own size in
    /// both cases.
    /// </summary>
    [Theory]
    [InlineData(1280, 160, 120)]
    [InlineData(80, 80, 60)]
    public void Prepare_reports_the_files_facts_in_a_later_frame_and_makes_a_texture(int maxSide, int textureWidth, int textureHeight)
    {
        // Settings passed here replace the rig's defaults as a whole, so WaitForFrames and Sound
        // have to be given again.
        using var rig = new VideoRig(clips.Pattern, new VideoSettings { WaitForFrames = true, Sound = false, MaxTextureSide = maxSide });
        var prepared = 0;
        rig.Player.Prepared += _ => prepared++;

        rig.Player.Prepare();
        Assert.False(rig.Player.IsPrepared);
        Assert.Equal(0, prepared);
        Assert.True(rig.Host.Until(() => rig.Player.IsPrepared, 600), "not prepared: " + rig.Player.LastError);

        Assert.Equal(1, prepared);
        Assert.InRange(rig.Player.Length, 0.95, 1.05);
        Assert.Equal((160, 120), (rig.Player.Width, rig.Player.Height));
        Assert.Equal(30, rig.Player.FrameRate, 3);
        Assert.InRange(rig.Player.FrameCount, 29, 31);
        // The track is counted although Sound is off: the number describes the file, not what is
        // played.
        Assert.Equal(1, rig.Player.AudioTrackCount);
        Assert.Equal((textureWidth, textureHeight), (rig.Texture.Width, rig.Texture.Height));
        Assert.False(rig.Player.IsPlaying);
        Assert.Equal(0, rig.Player.Time);
        // the first picture is up already
        Assert.Equal(0, rig.Player.FrameIndex);
        Assert.True(rig.Texture.Version > 0);
    }

    /// <summary>
    /// Two fresh rigs must need the same number of frames. That holds only while the host waits for
    /// outside work between frames; otherwise the speed of the ffmpeg processes would decide the
    /// count.
    /// </summary>
    [Fact]
    public void A_preparation_is_outside_work_so_a_settling_host_has_the_video_ready_on_the_same_frame_every_run()
    {
        var frames = new List<int>();
        for (var run = 0; run < 2; run++)
        {
            using var rig = new VideoRig(clips.Pattern);
            rig.Player.Prepare();
            // the probe is under way off the main thread, noted with the world
            Assert.NotEmpty(rig.World.OutsideWorkInFlight);
            var count = 0;
            // The cap ends the loop if preparation never succeeds; the count of 10 then fails the
            // comparison below.
            while (!rig.Player.IsPrepared && count < 10)
            {
                rig.Host.Frame();
                count++;
            }
            Assert.Empty(rig.World.OutsideWorkInFlight);
            frames.Add(count);
        }
        // one frame sees the probe's answer and starts decoding, the next the first picture
        Assert.Equal(new[] { 2, 2 }, frames);
    }

    [Fact]
    public void A_silent_clip_has_no_audio_tracks()
    {
        using var rig = new VideoRig(clips.Halves);
        rig.Prepare();
        Assert.Equal(0, rig.Player.AudioTrackCount);
    }

    [Fact]
    public void Playing_fills_the_texture_with_the_moving_test_pattern()
    {
        using var rig = new VideoRig(clips.Pattern);
        rig.Prepare();
        rig.Player.Play();
        rig.Host.Frames(15);
        // Snapshot clones the bytes, so later frames cannot change what is held here.
        var early = rig.Snapshot();
        var versionEarly = rig.Texture.Version;
        rig.Host.Frames(15);

        var pixels = rig.Texture.Pixels;
        var lit = 0;
        var colours = new HashSet<int>();
        // Four bytes per pixel, in the order red, green, blue, alpha; alpha is left out of both
        // measures.
        for (var i = 0; i < pixels.Length; i += 4)
        {
            if (pixels[i] + pixels[i + 1] + pixels[i + 2] > 60) lit++;
            // Keeps the top three bits of each channel and packs them into one 9-bit key, so small
            // coding noise rarely counts as a new colour. Pure red gives 7 << 6 = 448.
            colours.Add((pixels[i] >> 5) << 6 | (pixels[i + 1] >> 5) << 3 | pixels[i + 2] >> 5);
        }
        // Of 160 x 120 = 19200 pixels, more than 9600 must be lit, which a blank or nearly black
        // texture would fail.
        Assert.True(lit > pixels.Length / 4 / 2, $"only {lit} of {pixels.Length / 4} pixels are lit");
        Assert.True(colours.Count > 20, $"only {colours.Count} colours: not the test pattern");
        Assert.True(rig.Texture.Version > versionEarly);
        Assert.NotEqual(early, pixels);
    }

    [Fact]
    public void Pictures_follow_the_engine_clock_with_rows_top_to_bottom()
    {
        using var rig = new VideoRig(clips.Halves);
        rig.Prepare();
        rig.Player.Play();

        rig.Host.Frames(15);
        Assert.Equal(0.25, rig.Player.Time, 6);
        // 0.25 s * 30 fps = 7.5, rounded down to picture 7. After 30 more frames 0.75 s gives
        // 22.5, so 22.
        Assert.Equal(7, rig.Player.FrameIndex);
        // Row 10 lies in the upper half, which turns from red to green at 0.5 s, and row 110 in
        // the blue lower half. A picture stored bottom row first would swap them.
        AssertColour(rig.Pixel(80, 10), 255, 0, 0);
        AssertColour(rig.Pixel(80, 110), 0, 0, 255);

        rig.Host.Frames(30);
        Assert.Equal(22, rig.Player.FrameIndex);
        AssertColour(rig.Pixel(80, 10), 0, 255, 0);
        AssertColour(rig.Pixel(80, 110), 0, 0, 255);
    }

    [Fact]
    public void The_end_event_fires_once_after_the_length_and_playing_stops()
    {
        using var rig = new VideoRig(clips.Halves);
        rig.Prepare();
        var ends = new List<long>();
        rig.Player.Ended += p => ends.Add(rig.World.Clock.FrameCount);
        rig.Player.Play();
        var start = rig.World.Clock.FrameCount;

        // Twice the clip's length, so a second end event would have time to appear.
        rig.Host.Frames(120);

        var end = Assert.Single(ends);
        // One second is 60 frames; one frame either way is accepted.
        Assert.InRange(end - start, 59, 61);
        Assert.False(rig.Player.IsPlaying);
        Assert.Equal(rig.Player.Length, rig.Player.Time, 2);
        // the last picture stays up
        AssertColour(rig.Pixel(80, 10), 0, 255, 0);
        Assert.Empty(rig.Player.DecoderProcessIds);
    }

    [Fact]
    public void A_looping_video_raises_the_end_event_at_each_loop_and_keeps_playing()
    {
        using var rig = new VideoRig(clips.Halves);
        rig.Player.looping = true;
        rig.Prepare();
        var ends = 0;
        rig.Player.Ended += _ => ends++;
        rig.Player.Play();

        rig.Host.Frames(105); // 1.75 s: second pass, top half green
        Assert.Equal(1, ends);
        AssertColour(rig.Pixel(80, 10), 0, 255, 0);

        rig.Host.Frames(30); // 2.25 s: third pass, red again
        Assert.Equal(2, ends);
        Assert.True(rig.Player.IsPlaying);
        // Time wraps with the loop: after 2.25 s in all, it reads 0.25 within the third pass.
        Assert.Equal(0.25, rig.Player.Time, 3);
        AssertColour(rig.Pixel(80, 10), 255, 0, 0);
    }

    [Fact]
    public void A_non_looping_video_played_again_after_its_end_starts_from_the_beginning()
    {
        using var rig = new VideoRig(clips.Halves);
        rig.Prepare();
        rig.Player.Play();
        rig.Host.Frames(70);
        Assert.False(rig.Player.IsPlaying);

        rig.Player.Play();
        rig.Host.Frames(15);
        Assert.True(rig.Player.IsPlaying);
        // Had the time gone on from the end, it would be near 1 s; 0.25 shows a start from zero.
        Assert.Equal(0.25, rig.Player.Time, 6);
        AssertColour(rig.Pixel(80, 10), 255, 0, 0);
    }

    [Fact]
    public void Stop_lets_go_and_a_later_play_starts_at_the_beginning()
    {
        using var rig = new VideoRig(clips.Pattern);
        var firstPictures = new List<(double Time, byte[] Pixels)>();
        // Copies time and picture at the moment the event is raised. The handler has to be added
        // before Prepare, or the first entry would be missing.
        rig.Player.Prepared += p => firstPictures.Add((p.Time, (byte[])p.outputTexture!.Pixels.Clone()));
        rig.Prepare();
        rig.Player.Play();
        rig.Host.Frames(30);
        // Shows that playing has changed the picture, so that the equality after the restart
        // proves a return to the first one.
        Assert.NotEqual(firstPictures[0].Pixels, rig.Texture.Pixels);

        rig.Player.Stop();
        Assert.False(rig.Player.IsPrepared);
        Assert.False(rig.Player.IsPlaying);
        Assert.Equal(0, rig.Player.Time);

        rig.Player.Play();
        // Play on a stopped player counts as playing at once, although it must first prepare
        // again.
        Assert.True(rig.Player.IsPlaying);
        Assert.True(rig.Host.Until(() => firstPictures.Count == 2, 600), "not prepared again");
        Assert.Equal(0, firstPictures[1].Time);
        Assert.Equal(firstPictures[0].Pixels, firstPictures[1].Pixels);
        rig.Host.Frames(6);
        Assert.True(rig.Player.IsPlaying);
        // Six frames after the second Prepared event make 0.1 s, so the time spent preparing is
        // not counted.
        Assert.Equal(0.1, rig.Player.Time, 6);
    }

    [Fact]
    public void Pause_holds_the_time_and_the_picture_and_play_goes_on_from_there()
    {
        using var rig = new VideoRig(clips.Pattern);
        rig.Prepare();
        rig.Player.Play();
        rig.Host.Frames(15);
        rig.Player.Pause();
        var held = rig.Snapshot();
        // Long enough to move the time by 0.5 s if the pause did not hold it.
        rig.Host.Frames(30);
        Assert.False(rig.Player.IsPlaying);
        Assert.Equal(0.25, rig.Player.Time, 6);
        Assert.Equal(held, rig.Texture.Pixels);

        rig.Player.Play();
        rig.Host.Frames(15);
        Assert.Equal(0.5, rig.Player.Time, 6);
        Assert.Equal(15, rig.Player.FrameIndex);
    }

    /// <summary>
    /// With null the timing is left untouched, so that row pins the player's default: it keeps
    /// moving at time scale 0, as RealTime does.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(VideoTiming.RealTime, true)]
    [InlineData(VideoTiming.GameTime, false)]
    public void Only_a_game_time_video_stands_still_while_the_time_scale_is_0(VideoTiming? timing, bool moves)
    {
        using var rig = new VideoRig(clips.Pattern);
        if (timing is { } t) rig.Player.timing = t;
        rig.Prepare();
        rig.World.Clock.Scale = 0;
        rig.Player.Play();
        rig.Host.Frames(30);
        // The 30 frames still make 0.5 s and picture 15 for a video that ignores the scale.
        Assert.Equal(moves ? 0.5 : 0, rig.Player.Time, 6);
        Assert.Equal(moves ? 15 : 0, rig.Player.FrameIndex);
    }

    /// <summary>
    /// Each shape is tried with the texture set before and after preparing, as a late one must also
    /// get the picture and its black bars.
    /// </summary>
    [Theory]
    [InlineData(320, 120, true)]
    [InlineData(320, 120, false)]
    [InlineData(120, 240, true)]
    [InlineData(120, 240, false)]
    public void A_target_of_another_shape_shows_the_whole_picture_centred_on_black(int width, int height, bool setBeforePrepare)
    {
        using var rig = new VideoRig(clips.Halves);
        var target = new Engine.Rendering.PixelTexture(width, height);
        if (setBeforePrepare) rig.Player.outputTexture = target;
        rig.Prepare();
        // the ad card's way: prepared long before, the texture handed over just before playing
        if (!setBeforePrepare) rig.Player.outputTexture = target;
        rig.Player.Play();
        // 0.1 s into the clip, while the upper half is still red.
        rig.Host.Frames(6);

        Assert.Same(target, rig.Player.outputTexture);
        if (width > height)
        {
            // 160 x 120 fills the height: black bars left and right
            AssertColour(rig.Pixel(10, 60), 0, 0, 0);
            AssertColour(rig.Pixel(310, 60), 0, 0, 0);
            AssertColour(rig.Pixel(160, 20), 255, 0, 0);
            AssertColour(rig.Pixel(160, 100), 0, 0, 255);
        }
        else
        {
            // scaled to 120 x 90 in the middle: black bars above and below
            AssertColour(rig.Pixel(60, 20), 0, 0, 0);
            AssertColour(rig.Pixel(60, 230), 0, 0, 0);
            AssertColour(rig.Pixel(60, 85), 255, 0, 0);
            AssertColour(rig.Pixel(60, 155), 0, 0, 255);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_new_url_is_prepared_afresh_and_only_a_texture_the_player_made_is_replaced(bool callersTexture)
    {
        using var rig = new VideoRig(clips.Pattern);
        // A size that fits neither clip, so a texture resized to the video would be noticed.
        var given = new Engine.Rendering.PixelTexture(200, 100);
        if (callersTexture) rig.Player.outputTexture = given;
        rig.Prepare();
        var first = rig.Texture;

        // The new url must undo the prepared state; otherwise the wait in rig.Prepare could end at
        // once with the old clip's size.
        rig.Player.url = clips.Short;
        rig.Prepare();

        Assert.Equal((96, 64), (rig.Player.Width, rig.Player.Height));
        Assert.InRange(rig.Player.Length, 0.45, 0.55);
        if (callersTexture)
        {
            Assert.Same(given, rig.Texture);
            Assert.Equal((200, 100), (given.Width, given.Height));
        }
        else
        {
            Assert.NotSame(first, rig.Texture);
            Assert.Equal((96, 64), (rig.Texture.Width, rig.Texture.Height));
        }
    }

    [Fact]
    public void Auto_play_starts_by_itself_on_the_first_frame()
    {
        using var rig = new VideoRig(clips.Pattern);
        // Set before the rig has run a frame; nothing in this test calls Prepare or Play.
        rig.Player.autoPlay = true;
        Assert.True(rig.Host.Until(() => rig.Player.IsPrepared, 600), "not prepared: " + rig.Player.LastError);
        rig.Host.Frames(6);
        Assert.True(rig.Player.IsPlaying);
        Assert.True(rig.Player.Time > 0);
    }
}
