using System.Diagnostics;
using System.Globalization;
using Engine.Input;

namespace App.Tests;

/// <summary>A recording that a signal or the end of the run stops: whole lines, and a script that replays.</summary>
public class RecordingTests
{
    [Theory]
    [InlineData("TERM", 15)]
    [InlineData("HUP", 1)]
    // SIGINT is left out: a run started in the background (as a landing's tests are) inherits it ignored
    public void A_signal_ends_the_recording_cleanly_with_every_line_written_so_far(string signal, int number)
    {
        using var dir = new TempDir();
        var script = Path.Combine(dir.Path, "moves.txt");
        // a pointer that moves every frame: one recorded line a frame
        File.WriteAllLines(script, Enumerable.Range(1, 20_000).Select(f => string.Create(CultureInfo.InvariantCulture, $"{f} move {f % 500} {f % 300}")));
        var record = Path.Combine(dir.Path, "recorded.txt");
        var app = Path.Combine(AppContext.BaseDirectory, "sugarcarve.dll");
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { app, "run", "--headless", "--scene", "game", "--frames", "20000", "--data-dir", Path.Combine(dir.Path, "data"),
                     "--input", script, "--record", record }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        // once a few hundred frames are recorded the run is stopped by the signal, far from its end
        var watch = Stopwatch.StartNew();
        while (LineCount(record) < 300 && watch.Elapsed < TimeSpan.FromSeconds(60) && !process.WaitForExit(TimeSpan.FromMilliseconds(20))) { }
        using (var kill = Process.Start("kill", ["-" + signal, process.Id.ToString(CultureInfo.InvariantCulture)])) kill.WaitForExit();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)), "the run did not end after the signal");

        Assert.Equal(128 + number, process.ExitCode);
        var text = File.ReadAllText(record);
        Assert.EndsWith("\n", text, StringComparison.Ordinal);
        var lines = text.TrimEnd('\n').Split('\n');
        Assert.Equal(InputRecorder.Header, lines[0]);
        Assert.InRange(lines.Length, 300, 19_999);
        // what was written is a script that replays
        Assert.NotNull(InputScript.Load(record));
    }

    private static int LineCount(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            using var reader = new StreamReader(stream);
            var n = 0;
            while (reader.ReadLine() is not null) n++;
            return n;
        }
        catch (FileNotFoundException)
        {
            return 0;
        }
    }
}
