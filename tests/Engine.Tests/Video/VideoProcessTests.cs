/*
 * Checks that the ffmpeg processes decoding for a player end once it is stopped, disabled,
 * destroyed or given another url. The test notes the process ids while a looping clip plays, lets
 * go in one of these ways, and then asks the system about the ids. ExitsWithin does the waiting,
 * and IsGone then confirms the result through /proc, so the test needs Linux.
 */
namespace Engine.Tests.Video;

public class VideoProcessTests : IClassFixture<ClipFolder>
{
    private readonly ClipFolder clips;

    public VideoProcessTests(ClipFolder clips) => this.clips = clips;

    // the kill is sent at once; the process takes a moment to go, which the system tells us
    private static bool ExitsWithin(int pid, TimeSpan limit)
    {
        // GetProcessById throws ArgumentException when no running process has the id, which here
        // means it has already ended.
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return process.WaitForExit(limit);
        }
        catch (ArgumentException)
        {
            return true;
        }
    }

    private static bool IsGone(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // The state letter follows the command name in brackets, as in "12 (ffmpeg) Z 1". Z
            // marks a process that has ended but has not been collected by its parent, and counts
            // as gone.
            return stat.Contains(") Z ", StringComparison.Ordinal);
        }
        catch (IOException)
        {
            // The stat file vanishes with its process.
            return true;
        }
    }

    [Theory]
    [InlineData("stop")]
    [InlineData("pause and stop")]
    [InlineData("disable")]
    [InlineData("destroy")]
    [InlineData("new url")]
    public void Decoding_processes_end_when_the_player_lets_go(string how)
    {
        using var rig = new VideoRig(clips.Pattern);
        rig.Player.looping = true;
        rig.Prepare();
        rig.Player.Play();
        // 40 frames are about 0.67 s of the 1 s clip, so the current and the next pass each have a
        // decoder.
        rig.Host.Frames(40); // past the point where the next loop starts decoding
        var pids = rig.Player.DecoderProcessIds;
        Assert.Equal(2, pids.Length);
        // Without this check, ids that were dead from the start would pass the test.
        Assert.All(pids, pid => Assert.False(IsGone(pid)));

        switch (how)
        {
            case "stop":
                rig.Player.Stop();
                break;
            case "pause and stop":
                rig.Player.Pause();
                rig.Host.Frames(3);
                rig.Player.Stop();
                break;
            case "disable":
                rig.Object.Active = false;
                break;
            case "destroy":
                rig.World.Destroy(rig.Object);
                rig.Host.Frame();
                break;
            case "new url":
                rig.Player.url = clips.Short;
                rig.Player.Prepare();
                break;
        }

        rig.Host.Frame();
        Assert.All(pids, pid => Assert.True(ExitsWithin(pid, TimeSpan.FromSeconds(10)), $"decoder process {pid} is still running"));
        Assert.All(pids, pid => Assert.True(IsGone(pid), $"decoder process {pid} is still running"));
        // Only the old ids must be missing: after "new url" the player may already have a decoder
        // for the other clip.
        Assert.DoesNotContain(rig.Player.DecoderProcessIds, pids.Contains);
    }
}
