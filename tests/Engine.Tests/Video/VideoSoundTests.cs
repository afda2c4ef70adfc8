/*
 * Checks how a video player drives its sound, using a fake device that logs each call with its
 * position instead of making noise. The rig steps the world by 1/60 second a frame, so the logged
 * positions follow from the frames played. Extraction of the track is real work done outside the
 * frame steps, so tests that need the sound wait until the device has been opened before they
 * count frames.
 */
using System.Globalization;
using Engine.Video;

namespace Engine.Tests.Video;

public class VideoSoundTests : IClassFixture<ClipFolder>
{
    private readonly ClipFolder clips;

    public VideoSoundTests(ClipFolder clips) => this.clips = clips;

    /// <summary>Records what the player asks of the sound; its position moves one frame step per update while playing.</summary>
    private sealed class FakeDevice : ISoundDevice
    {
        /// <summary>
        /// Can be switched off after the rig is built, as long as that happens before the player
        /// looks for a device.
        /// </summary>
        public bool Available = true;
        /// <summary>
        /// An entry appears when the player opens a track, so an empty list shows that no sound was
        /// opened.
        /// </summary>
        public readonly List<FakeOutput> Opened = new();

        public bool IsAvailable => Available;

        public ISoundOutput? Open(string wavPath)
        {
            var output = new FakeOutput(wavPath);
            Opened.Add(output);
            return output;
        }
    }

    private sealed class FakeOutput(string wavPath) : ISoundOutput
    {
        private bool playing;

        public readonly List<string> Log = new();

        public string WavPath { get; } = wavPath;

        // 16-bit stereo at 44.1 kHz after a 44-byte header
        public double Length { get; } = (new FileInfo(wavPath).Length - 44) / (44100.0 * 4);

        /// <summary>
        /// Play sets this to the position asked for, and each Update while playing adds 1/60
        /// second.
        /// </summary>
        public double Position { get; private set; }

        public void Play(double seconds)
        {
            Position = seconds;
            playing = true;
            // Two decimals in the invariant culture make 1/60 read as 0.02 on every machine.
            Log.Add("play " + seconds.ToString("0.00", CultureInfo.InvariantCulture));
        }

        public void Pause()
        {
            playing = false;
            Log.Add("pause");
        }

        public void SetVolume(float volume) => Log.Add("volume " + volume.ToString(CultureInfo.InvariantCulture));

        public void Update()
        {
            if (playing) Position += 1.0 / 60;
        }

        public void Dispose() => Log.Add("dispose");
    }

    /// <summary>
    /// Passing settings replaces the rig's default ones, which have sound turned off.
    /// </summary>
    private (VideoRig Rig, FakeDevice Device) NewRig(string clip)
    {
        var device = new FakeDevice();
        var rig = new VideoRig(clip, new VideoSettings { WaitForFrames = true, SoundDevice = device });
        return (rig, device);
    }

    [Fact]
    public void The_sound_starts_pauses_and_loops_with_the_video_and_mute_turns_it_down()
    {
        var (rig, device) = NewRig(clips.Pattern);
        // Takes over disposal of the rig, since a deconstructed variable can't be declared with
        // using.
        using var _ = rig;
        rig.Player.looping = true;
        rig.Prepare();
        // the track is extracted while the video waits, so it is ready for the first picture
        Assert.True(rig.Host.Until(() => device.Opened.Count == 1, 600), "the sound was never opened");
        var sound = device.Opened[0];
        Assert.InRange(sound.Length, 0.95, 1.05);
        Assert.Equal(["volume 1"], sound.Log);

        // The first step puts the video at 1/60, logged as 0.02. After 15 frames it stands at 0.25
        // and holds there through the pause, so the next start is at 16/60, or 0.27. The last 55
        // frames carry it past 1 second, where the sound is played again from 0.00.
        rig.Player.Play();
        rig.Host.Frames(15);
        rig.Player.Pause();
        rig.Host.Frames(10);
        // Muting an open track sets its volume to 0 and leaves it running, so unmuting needs no
        // new start.
        rig.Player.SetTrackMuted(0, true);
        rig.Player.Play();
        rig.Host.Frames(15);
        rig.Player.SetTrackMuted(0, false);
        rig.Host.Frames(40); // through the loop point at 1 s

        // the video's clock moves from the frame after Play: both start at its first step
        Assert.Equal(["volume 1", "play 0.02", "pause", "volume 0", "play 0.27", "volume 1", "play 0.00"], sound.Log);
        Assert.True(rig.Player.IsTrackMuted(0) == false && rig.Player.IsPlaying);

        rig.Player.Stop();
        // Stop disposes the sound within the call, with no frame in between, and the extracted wav
        // file is deleted too.
        Assert.Equal("dispose", sound.Log[^1]);
        Assert.False(File.Exists(sound.WavPath));
    }

    [Fact]
    public void A_track_muted_from_the_start_is_not_even_extracted_until_unmuted()
    {
        var (rig, device) = NewRig(clips.Pattern);
        using var _ = rig;
        rig.Player.SetTrackMuted(0, true);
        Assert.True(rig.Player.IsTrackMuted(0));
        // Muting is kept per track: track 1 is unaffected.
        Assert.False(rig.Player.IsTrackMuted(1));
        rig.Prepare();
        rig.Player.Play();
        rig.Host.Frames(20);
        Assert.Empty(device.Opened);

        rig.Player.Pause();
        rig.Player.SetTrackMuted(0, false);
        // The track is extracted and opened while the player is still paused.
        Assert.True(rig.Host.Until(() => device.Opened.Count == 1, 600), "the sound was never opened");
        rig.Player.Play();
        // Twenty frames were played before the pause, so this one is the 21st: 21/60 is 0.35.
        rig.Host.Frame();
        // it joins the video where the video is
        Assert.Equal(["volume 1", "play 0.35"], device.Opened[0].Log);
    }

    [Fact]
    public void Without_an_audio_device_the_video_plays_silently_without_complaint()
    {
        var (rig, device) = NewRig(clips.Pattern);
        using var _ = rig;
        device.Available = false;
        rig.Prepare();
        rig.Player.Play();
        rig.Host.Frames(30);
        Assert.True(rig.Player.IsPlaying);
        Assert.Empty(device.Opened);
        // A missing device must not write a line to the world's console.
        Assert.Empty(rig.World.Console.Lines);
    }

    [Fact]
    public void A_game_time_video_pauses_its_sound_while_the_game_stands_still()
    {
        var (rig, device) = NewRig(clips.Pattern);
        using var _ = rig;
        rig.Player.timing = VideoTiming.GameTime;
        rig.Prepare();
        Assert.True(rig.Host.Until(() => device.Opened.Count == 1, 600), "the sound was never opened");
        rig.Player.Play();
        rig.Host.Frames(10);
        // Ten frames were played, so the video stands at 10/60. Ten frames at scale 0 log a single
        // pause, and the first moving frame resumes the sound at 11/60, or 0.18.
        rig.World.Clock.Scale = 0;
        rig.Host.Frames(10);
        rig.World.Clock.Scale = 1;
        rig.Host.Frames(10);
        Assert.Equal(["volume 1", "play 0.02", "pause", "play 0.18"], device.Opened[0].Log);
    }
}
