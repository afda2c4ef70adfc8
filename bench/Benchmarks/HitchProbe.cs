using System.Diagnostics;
using Engine.Hosting;
using Engine.Input;
using Game.Content;

namespace Benchmarks;

/// <summary>
/// The worst frames of the real game, headless and paced at 60 frames a second: the frames around the level's appearance and
/// around the first piece that breaks, played from the winning replay on an empty data folder.
/// A frame is timed whole (clock, input, every phase, end of frame). Every run is a fresh process,
/// since what a player meets is the cold start: code compiled on first use counts. Prints one
/// line per run and the medians.
/// <c>dotnet run -c Release --project bench/Benchmarks -- --hitch [runs]</c>
/// </summary>
public static class HitchProbe
{
    public static int Run(string[] args)
    {
        var runs = args.SkipWhile(a => a != "--hitch").Skip(1).Select(a => int.TryParse(a, out var n) ? n : 0).FirstOrDefault(n => n > 0);
        if (runs == 0) runs = 5;
        var script = FindReplay("win-level1.txt");
        if (args.Contains("--once"))
        {
            var m = Measure(script);
            Console.WriteLine(FormattableString.Invariant($"{m.Startup} {m.Load} {m.LoadFrame} {m.Break} {m.BreakFrame}"));
            return 0;
        }
        var startups = new List<double>();
        var loads = new List<double>();
        var breaks = new List<double>();
        for (var r = 0; r < runs; r++)
        {
            var (startup, load, loadFrame, firstBreak, breakFrame) = MeasureInChild();
            startups.Add(startup);
            loads.Add(load);
            breaks.Add(firstBreak);
            Console.WriteLine($"run {r + 1}: world and scene {startup,7:F1} ms; level load worst frame {load,7:F1} ms (frame {loadFrame}); first break worst frame {firstBreak,6:F1} ms (frame {breakFrame})");
        }
        Console.WriteLine($"median of {runs}: world and scene {Median(startups):F1} ms; level load {Median(loads):F1} ms; first break {Median(breaks):F1} ms");
        return 0;
    }

    private static (double Startup, double Load, long LoadFrame, double Break, long BreakFrame) MeasureInChild()
    {
        var self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        // run through the host when this is a framework-dependent dll launched by dotnet
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(typeof(HitchProbe).Assembly.Location);
        info.ArgumentList.Add("--hitch");
        info.ArgumentList.Add("--once");
        using var child = Process.Start(info)!;
        var line = child.StandardOutput.ReadToEnd().Trim().Split('\n')[^1];
        child.WaitForExit();
        var v = line.Split(' ').Select(x => double.Parse(x, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        return (v[0], v[1], (long)v[2], v[3], (long)v[4]);
    }

    private static (double Startup, double Load, long LoadFrame, double Break, long BreakFrame) Measure(string scriptPath)
    {
        var folder = Path.Combine(Path.GetTempPath(), "hitch-" + Guid.NewGuid().ToString("N"));
        try
        {
            var clock = Stopwatch.StartNew();
            // as the program does
            _ = Game.Content.StartupWarmUp.Start();
            using var world = GameSetup.CreateWorld(new WorldSettings { PersistentFolder = folder, EchoConsole = false, Seed = 1 });
            var host = new HeadlessHost(world, HeadlessHost.DefaultStep, InputScript.Load(scriptPath));
            world.LoadSceneNow(1);
            var startup = clock.Elapsed.TotalMilliseconds;

            double load = 0, firstBreak = 0;
            long loadFrame = -1, breakFrame = -1, brokeAt = -1;
            for (var f = 0; f < 1200; f++)
            {
                var t0 = Stopwatch.GetTimestamp();
                host.Frame();
                var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                // paced like the window at 60 frames a second, so work started beside the loop
                // has the time it would have in play
                if (ms < 1000.0 / 60) Thread.Sleep(TimeSpan.FromMilliseconds(1000.0 / 60 - ms));
                var frame = world.Frame;
                // the level appears in its first seconds (frame 0 is the scene's own first frame); the first piece breaks after the finger goes down
                if (frame >= 1 && frame < 120 && ms > load) (load, loadFrame) = (ms, frame);
                if (brokeAt < 0 && GameManager.Instance?.currentLevel?.Get<SugarManager>() is { } m && m.targetSugar.Exists(p => p.Get<Sugar>()?.locked == true)) brokeAt = frame;
                if (brokeAt >= 0 && frame <= brokeAt + 30 && ms > firstBreak) (firstBreak, breakFrame) = (ms, frame);
                if (brokeAt >= 0 && frame > brokeAt + 30) break;
            }
            return (startup, load, loadFrame, firstBreak, breakFrame);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private static string FindReplay(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "Game.Tests", "Replays", name);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException($"replay {name} not found above {AppContext.BaseDirectory}");
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[sorted.Count / 2];
    }
}
