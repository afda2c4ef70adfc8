/*
 * Checks how the video player deals with urls it cannot play, with awkward file names and with a
 * listener that throws. MakeFile turns a short word into a url, creating whatever must exist on
 * disk, and a VideoRig then runs a player on it frame by frame. A failure has to arrive through
 * the Failed event in a later frame, and agree with LastError and the console line. The ClipFolder
 * is shared by the tests of the class, so files made by one case are still there for the next.
 */
using Engine.Diagnostics;

namespace Engine.Tests.Video;

public class VideoFailureTests : IClassFixture<ClipFolder>
{
    private readonly ClipFolder clips;

    public VideoFailureTests(ClipFolder clips) => this.clips = clips;

    /// <summary>
    /// Kinds that are not a plain file with chosen content return from the first switch; the rest
    /// fall through to the second, which picks the bytes to write. An unknown kind throws, so a
    /// misspelt row fails here and not as a supposed playback failure.
    /// </summary>
    private string MakeFile(string kind)
    {
        switch (kind)
        {
            case "missing":
                return clips.File("nothing-here.mp4");
            case "folder":
                var folder = clips.File("folder.mp4");
                Directory.CreateDirectory(folder);
                return folder;
            case "empty url":
                return "";
            case "web url":
                return "http://127.0.0.1:9/clip.mp4";
            case "device":
                return "/dev/zero";
            case "fifo":
                // mkfifo refuses a path that exists, and the folder outlives a single case, hence
                // a fresh name.
                var fifo = clips.File("cached-" + Guid.NewGuid().ToString("N") + ".mp4");
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", fifo)) mkfifo.WaitForExit();
                return fifo;
        }
        // "random bytes" becomes random-bytes.mp4. The extension is the same for all these kinds,
        // so only the content tells them apart from a real clip.
        var path = clips.File(kind.Replace(' ', '-') + ".mp4");
        var bytes = kind switch
        {
            "random bytes" => RandomBytes(20_000),
            "text" => "this is not a video\n"u8.ToArray(),
            "empty" => [],
            "truncated" => File.ReadAllBytes(clips.Pattern)[..4000],
            // a playlist would send the decoder to read other files; it is refused, not played
            "playlist" => System.Text.Encoding.ASCII.GetBytes($"#EXTM3U\n#EXT-X-TARGETDURATION:1\n#EXTINF:1,\nfile:{clips.Pattern}\n#EXT-X-ENDLIST\n"),
            "concat script" => System.Text.Encoding.ASCII.GetBytes($"ffconcat version 1.0\nfile '{Path.GetFileName(clips.Pattern)}'\n"),
            _ => throw new ArgumentException(kind),
        };
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        // The fixed seed gives the same bytes on each run, so the case cannot turn by chance into
        // something the probe recognises.
        new Random(7).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// The reason is matched as a substring, so the empty one for "truncated" accepts whatever
    /// message comes. The last value chooses whether Play or Prepare meets the failure, as both
    /// must report it.
    /// </summary>
    [Theory]
    [InlineData("missing", "file not found", true)]
    [InlineData("folder", "folder", true)]
    [InlineData("empty url", "no url", true)]
    [InlineData("web url", "only local files", false)]
    [InlineData("random bytes", "not a playable video", false)]
    [InlineData("text", "not a playable video", true)]
    [InlineData("empty", "not a playable video", false)]
    [InlineData("truncated", "", true)]
    [InlineData("playlist", "unsupported file format 'hls'", false)]
    [InlineData("concat script", "unsupported file format 'concat'", true)]
    // a FIFO would hold the probe for ever, a device would feed it for ever
    [InlineData("fifo", "not a regular file", false)]
    [InlineData("device", "not a regular file", true)]
    public void A_file_that_cannot_be_played_reports_failure_instead_of_never_preparing(string kind, string reason, bool viaPlay)
    {
        var url = MakeFile(kind);
        using var rig = new VideoRig(url);
        var failures = new List<string>();
        var prepared = 0;
        rig.Player.Failed += (p, why) => failures.Add(why);
        rig.Player.Prepared += _ => prepared++;

        if (viaPlay) rig.Player.Play();
        else rig.Player.Prepare();
        // Even a failure that could be known at once must not be raised inside the call; the
        // caller gets to finish first.
        Assert.Empty(failures);
        Assert.True(rig.Host.Until(() => failures.Count > 0, 600), "no failure was reported");
        // A few more frames give a repeated report the chance to show up before Single checks for
        // exactly one.
        rig.Host.Frames(5);

        var why = Assert.Single(failures);
        Assert.Contains(reason, why, StringComparison.Ordinal);
        Assert.Equal(0, prepared);
        Assert.False(rig.Player.IsPrepared);
        Assert.False(rig.Player.IsPlaying);
        Assert.Equal(why, rig.Player.LastError);
        var line = Assert.Single(rig.World.Console.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal($"video '{url}' cannot be played: {why}", line.Text);
        Assert.Empty(rig.Player.DecoderProcessIds);
    }

    /// <summary>
    /// These two need no probe, so exactly one frame must do, where the theory above waits up to
    /// 600.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("empty url")]
    public void A_failure_known_at_once_is_reported_on_the_next_frame(string kind)
    {
        using var rig = new VideoRig(MakeFile(kind));
        var failed = 0;
        rig.Player.Failed += (_, _) => failed++;
        rig.Player.Prepare();
        Assert.Equal(0, failed);
        rig.Host.Frame();
        Assert.Equal(1, failed);
    }

    [Theory]
    [InlineData("clip.mp4?v=2")]
    [InlineData("a:b.mp4")]
    [InlineData("-i.mp4")]
    [InlineData("with space.mp4")]
    [InlineData("url")]
    public void Cache_file_names_of_any_shape_are_read_as_plain_files(string name)
    {
        string url;
        if (name == "url")
        {
            url = new Uri(clips.Pattern).AbsoluteUri;
            Assert.StartsWith("file://", url, StringComparison.Ordinal);
        }
        else
        {
            url = clips.File(name);
            File.Copy(clips.Pattern, url, overwrite: true);
        }
        using var rig = new VideoRig(url);
        rig.Prepare();
        Assert.InRange(rig.Player.Length, 0.95, 1.05);
        // Width and length together show that the copied pattern clip was really read, not just
        // accepted.
        Assert.Equal(160, rig.Player.Width);
    }

    [Fact]
    public void A_listener_that_throws_is_reported_and_the_others_still_hear()
    {
        using var rig = new VideoRig(clips.Halves);
        var heard = 0;
        // The throwing listener is added first: an unguarded event call would stop there and the
        // counter below would stay 0.
        rig.Player.Ended += _ => throw new InvalidOperationException("boom");
        rig.Player.Ended += _ => heard++;
        rig.Prepare();
        rig.Player.Play();
        // The clip lasts 60 frames of 1/60 s, so 70 run past its end.
        rig.Host.Frames(70);
        Assert.Equal(1, heard);
        Assert.False(rig.Player.IsPlaying);
        Assert.Contains(rig.World.Console.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("boom", StringComparison.Ordinal));
    }
}
