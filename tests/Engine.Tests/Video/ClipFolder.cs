using System.Diagnostics;

namespace Engine.Tests.Video;

/// <summary>
/// Short clips made with ffmpeg once per test class, in a temp folder removed afterwards.
/// "pattern.mp4": a moving colour test pattern, 160 x 120 at 30 fps, 1 s, with a 440 Hz tone.
/// "halves.mp4": 160 x 120 at 30 fps, 1 s, silent; the top half red for 0.5 s and then green,
/// the bottom half blue throughout. "short.mp4": 96 x 64, 0.5 s, silent.
/// </summary>
public sealed class ClipFolder : IDisposable
{
    private readonly TempFolder folder = new();

    public ClipFolder()
    {
        var codec = Run(["-hide_banner", "-encoders"]).Contains("libx264", StringComparison.Ordinal) ? "libx264" : "mpeg4";
        Pattern = Make("pattern.mp4",
            "-f", "lavfi", "-i", "testsrc2=size=160x120:rate=30:duration=1.0",
            "-f", "lavfi", "-i", "sine=frequency=440:duration=1.0",
            "-shortest", "-pix_fmt", "yuv420p", "-c:v", codec, "-c:a", "aac");
        Halves = Make("halves.mp4",
            "-filter_complex",
            "color=c=red:s=160x60:r=30:d=0.5[r];color=c=lime:s=160x60:r=30:d=0.5[g];[r][g]concat=n=2:v=1:a=0[top];"
            + "color=c=blue:s=160x60:r=30:d=1[bottom];[top][bottom]vstack,format=yuv420p[out]",
            "-map", "[out]", "-c:v", codec);
        Short = Make("short.mp4",
            "-f", "lavfi", "-i", "testsrc2=size=96x64:rate=30:duration=0.5", "-pix_fmt", "yuv420p", "-c:v", codec);
    }

    public string Pattern { get; }

    public string Halves { get; }

    public string Short { get; }

    public string File(string name) => folder.File(name);

    private string Make(string name, params string[] args)
    {
        var path = folder.File(name);
        Run(["-nostdin", "-v", "error", "-y", .. args, path]);
        Assert.True(System.IO.File.Exists(path), $"ffmpeg made no {name}");
        return path;
    }

    private static string Run(string[] args)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var errors = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "ffmpeg did not finish");
        Assert.True(p.ExitCode == 0, "ffmpeg failed: " + errors.Result);
        return output;
    }

    public void Dispose() => folder.Dispose();
}
