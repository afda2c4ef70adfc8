using System.Diagnostics;
using System.Globalization;

namespace HostileWorld;

/// <summary>
/// One run of the built program as its own process, in a window, with the per-frame timing log:
/// bounded in time (killed past its limit) and in memory (killed past the cap), sampled for its
/// peak resident memory while it runs.
/// </summary>
internal sealed class GameRun
{
    public required string Program { get; init; }

    public required IReadOnlyList<string> Arguments { get; init; }

    public required string Folder { get; init; }

    public TimeSpan Limit { get; init; } = TimeSpan.FromSeconds(40);

    public long MemoryCapBytes { get; init; } = 3L * 1024 * 1024 * 1024;

    public string FrameLog => Path.Combine(Folder, "frames.tsv");

    public string ConsoleLog => Path.Combine(Folder, "console.txt");

    public RunResult Start()
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Program);
        foreach (var a in Arguments) info.ArgumentList.Add(a);
        info.Environment["SUGARCARVE_FRAME_LOG"] = FrameLog;
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start");
        var stderr = new System.Text.StringBuilder();
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (stderr) stderr.AppendLine(e.Data); };
        process.OutputDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        long peak = 0;
        string? killed = null;
        while (!process.WaitForExit(100))
        {
            peak = Math.Max(peak, PeakResident(process.Id));
            if (peak > MemoryCapBytes) killed = $"killed at {peak / (1024 * 1024)} MB";
            else if (watch.Elapsed > Limit) killed = $"killed after {Limit.TotalSeconds:0} s";
            if (killed is null) continue;
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            break;
        }
        process.WaitForExit();
        var frames = ReadFrames(FrameLog);
        var console = File.Exists(ConsoleLog) ? File.ReadAllText(ConsoleLog) : "";
        string errors;
        lock (stderr) errors = stderr.ToString();
        return new RunResult(killed is null ? process.ExitCode : null, killed, watch.Elapsed, peak, frames, console, errors);
    }

    // the kernel keeps the peak itself; sampling only has to catch it before the process ends
    private static long PeakResident(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (!line.StartsWith("VmHWM:", StringComparison.Ordinal)) continue;
                var kb = long.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
                return kb * 1024;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            // gone between two samples
        }
        return 0;
    }

    private static List<FrameRow> ReadFrames(string path)
    {
        var rows = new List<FrameRow>();
        if (!File.Exists(path)) return rows;
        foreach (var line in File.ReadLines(path).Skip(1))
        {
            var f = line.Split('\t');
            // frame, ..., when presented (7), the interval between presented pictures (8), notes (9), scene (10)
            if (f.Length < 11) continue;
            rows.Add(new FrameRow(
                long.Parse(f[0], CultureInfo.InvariantCulture),
                double.Parse(f[8], CultureInfo.InvariantCulture),
                double.Parse(f[7], CultureInfo.InvariantCulture),
                int.Parse(f[10], CultureInfo.InvariantCulture)));
        }
        return rows;
    }
}
