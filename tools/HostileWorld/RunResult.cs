namespace HostileWorld;

/// <summary>What one run of the game showed: how it ended, its peak memory, its frames and its console.</summary>
internal sealed record RunResult(int? ExitCode, string? Killed, TimeSpan Took, long PeakBytes, List<FrameRow> Frames, string Console, string Errors)
{
    /// <summary>When the game scene's first frame ended, counted from the process's start; none if it never came.</summary>
    public double? GameAtMs => Frames.FirstOrDefault(f => f.Scene == 1)?.SinceStartMs;

    /// <summary>The longest frame interval after the first few frames (the window's opening is not the game's).</summary>
    public double WorstFrameMs => Frames.Where(f => f.Frame >= 3).Select(f => f.IntervalMs).DefaultIfEmpty(0).Max();

    public long PeakMb => PeakBytes / (1024 * 1024);

    public string Ending => Killed ?? (ExitCode == 0 ? "ended" : $"exit {ExitCode}");
}
