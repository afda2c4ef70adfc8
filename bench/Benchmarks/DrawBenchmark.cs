/*
 * Times whole frames of a scene at four piece counts and prints the results as a Markdown table.
 * Run opens the window once, calls Measure for each count and mode, and closes the window after
 * the last. Measure builds a fresh world and host for every run, and Step changes the scene and
 * draws one frame. A run is reduced to its median, and the runs to the median, lowest and highest
 * of those.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Window;

namespace Benchmarks;

/// <summary>
/// Whole-frame time in a real window (Xvfb's software GL under test), unpaced: the clock, input,
/// the world's frame with its drawing, and presenting. A windowed loop does not fit the
/// micro-benchmark runner, so this mode prints medians itself:
/// <c>dotnet run -c Release --project bench/Benchmarks -- --draw [--frames 600] [--runs 5] [--screenshot PATH]</c>.
/// Cases: the still disc; the disc while every piece's colour is tweened (the highlight blink);
/// the disc with 40 pieces moving every frame (falling pieces).
/// </summary>
internal static class DrawBenchmark
{
    public static int Run(string[] args)
    {
        var frames = IntArg(args, "--frames", 600);
        var runs = IntArg(args, "--runs", 5);
        var shot = StringArg(args, "--screenshot");
        if (!WindowHost.OpenWindow(new WindowOptions { Resizable = false, Title = "draw benchmark" }, null))
        {
            Console.Error.WriteLine("draw benchmark: no window could be opened (is DISPLAY set? start Xvfb)");
            return 1;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"draw benchmark: 540 x 960, {runs} runs of {frames} frames, median ms per whole frame (spread of run medians)"));
        Console.WriteLine("| pieces | still | colours tweened | 40 moving | triangles (still) |");
        Console.WriteLine("|---|---|---|---|---|");
        foreach (var n in new[] { 0, 500, 1000, 2000 })
        {
            var still = Measure(n, frames, runs, Mode.Still, out var triangles, n == 2000 ? shot : null);
            // With no pieces there is nothing to tween or move, so only the still case is
            // measured, giving the cost of the rest of the scene.
            var blink = n == 0 ? "-" : Format(Measure(n, frames, runs, Mode.Blink, out _, null));
            var moving = n == 0 ? "-" : Format(Measure(n, frames, runs, Mode.Moving, out _, null));
            Console.WriteLine($"| {n} | {Format(still)} | {blink} | {moving} | {triangles} |");
        }
        Raylib_cs.Raylib.CloseWindow();
        return 0;
    }

    private enum Mode { Still, Blink, Moving }

    private static (double Median, double Low, double High) Measure(int pieces, int frames, int runs, Mode mode, out int triangles, string? screenshot)
    {
        var medians = new List<double>();
        triangles = 0;
        for (var run = 0; run < runs; run++)
        {
            using var world = new World();
            var list = DrawScene.Build(world, pieces);
            using var host = new WindowHost(world, new WindowOptions { Unpaced = true, FixedStep = 1f / 60f });
            var times = new double[frames];
            // These 60 frames are not timed, so first-use costs stay out of the results. They run
            // in the same mode, so the moving pieces have already shifted when timing starts.
            for (var i = 0; i < 60; i++) Step(host, list, mode, i);
            for (var i = 0; i < frames; i++)
            {
                var start = Stopwatch.GetTimestamp();
                Step(host, list, mode, i);
                times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            // Read before the screenshot's extra frame, so it describes the last timed one. Each
            // run overwrites it, leaving the last run's count.
            triangles = host.Renderer.Stats.Triangles;
            if (screenshot is not null && run == 0)
            {
                var picture = host.Frame(capture: true)!;
                Engine.Images.ImageEncoder.SavePng(picture, screenshot, out _);
            }
            Array.Sort(times);
            // Takes the upper middle for an even count: index 300 of 600 sorted times.
            medians.Add(times[frames / 2]);
        }
        medians.Sort();
        return (medians[medians.Count / 2], medians[0], medians[^1]);
    }

    /// <summary>
    /// The scene change is made inside the timed step, so its cost is part of the result. Still
    /// matches no case and only draws.
    /// </summary>
    private static void Step(WindowHost host, List<MeshView> pieces, Mode mode, int frame)
    {
        switch (mode)
        {
            case Mode.Blink:
                // what a 0.5 s colour tween does: every piece a new colour every frame
                var t = 0.5f + 0.5f * MathF.Sin(frame * 0.2f);
                // t swings between 0 and 1 about every 31 frames. DrawScene gives each piece its
                // own material, so each needs its own assignment.
                foreach (var p in pieces) p.Material.Colour = Colour.Lerp(new Colour(0.95f, 0.66f, 0.26f), new Colour(0.3f, 0.8f, 1f), t);
                break;
            case Mode.Moving:
                for (var i = 0; i < 40 && i < pieces.Count; i++)
                {
                    // Counts back from the list's end, where DrawScene puts the pieces farthest
                    // from the middle, in steps of 7. With 500 pieces this picks 499, 492 and so
                    // on down to 226, so the 40 are all different.
                    var pl = pieces[pieces.Count - 1 - i * 7 % pieces.Count].Placement;
                    pl.LocalPosition += new Vector3(0, MathF.Sin(frame * 0.1f + i) * 0.01f, 0);
                    pl.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.05f);
                }
                break;
        }
        host.Frame();
    }

    private static string Format((double Median, double Low, double High) m) =>
        string.Create(CultureInfo.InvariantCulture, $"{m.Median:0.00} ({m.Low:0.00}-{m.High:0.00})");

    /// <summary>
    /// A missing option, a missing value and text that is not a number all give the fallback,
    /// without a message.
    /// </summary>
    private static int IntArg(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }

    private static string? StringArg(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        // Takes whatever follows the name, even another option; null means no screenshot.
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
