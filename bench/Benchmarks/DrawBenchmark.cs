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
/// <c>-- --draw --ratio</c> compares 2,000 still pieces with the empty scene instead, interleaved run by
/// run, with the still pieces' cached layer and without it.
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
        if (args.Contains("--ratio")) return Ratio(frames, runs);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"draw benchmark: 540 x 960, {runs} runs of {frames} frames, median ms per whole frame (spread of run medians)"));
        Console.WriteLine("| pieces | still | colours tweened | 40 moving | triangles (still) |");
        Console.WriteLine("|---|---|---|---|---|");
        foreach (var n in new[] { 0, 500, 1000, 2000 })
        {
            var still = Measure(n, frames, runs, Mode.Still, out var triangles, n == 2000 ? shot : null);
            var blink = n == 0 ? "-" : Format(Measure(n, frames, runs, Mode.Blink, out _, null));
            var moving = n == 0 ? "-" : Format(Measure(n, frames, runs, Mode.Moving, out _, null));
            Console.WriteLine($"| {n} | {Format(still)} | {blink} | {moving} | {triangles} |");
        }
        Raylib_cs.Raylib.CloseWindow();
        return 0;
    }

    // the empty scene and 2,000 pieces, with and without the cached layer, one run of each in turn
    private static int Ratio(int frames, int runs)
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"draw ratio: 540 x 960, {runs} rounds of four interleaved runs of {frames} frames, median ms per whole frame"));
        var cases = new (string Name, int Pieces, bool Layer)[] { ("empty, layer", 0, true), ("2,000, layer", 2000, true), ("empty, direct", 0, false), ("2,000, direct", 2000, false) };
        var medians = cases.Select(_ => new List<double>()).ToArray();
        for (var round = 0; round < runs; round++)
        {
            for (var c = 0; c < cases.Length; c++)
                medians[c].Add(RunOnce(cases[c].Pieces, frames, Mode.Still, cases[c].Layer, out _, null, out _));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"round {round + 1}: {string.Join("; ", cases.Select((k, c) => $"{k.Name} {medians[c][^1]:0.00}"))}; ratio with the layer {medians[1][^1] / medians[0][^1]:0.00}, direct {medians[3][^1] / medians[2][^1]:0.00}"));
        }
        double Median(List<double> v) => v.Order().ElementAt(v.Count / 2);
        var m = medians.Select(Median).ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"medians: {string.Join("; ", cases.Select((k, c) => $"{k.Name} {m[c]:0.00} ms"))}; 2,000 pieces against the empty scene: {m[1] / m[0]:0.00} with the layer, {m[3] / m[2]:0.00} direct"));
        Raylib_cs.Raylib.CloseWindow();
        return 0;
    }

    private enum Mode { Still, Blink, Moving }

    private static (double Median, double Low, double High) Measure(int pieces, int frames, int runs, Mode mode, out int triangles, string? screenshot)
    {
        var medians = new List<double>();
        triangles = 0;
        for (var run = 0; run < runs; run++) medians.Add(RunOnce(pieces, frames, mode, layer: true, out triangles, run == 0 ? screenshot : null, out _));
        medians.Sort();
        return (medians[medians.Count / 2], medians[0], medians[^1]);
    }

    /// <summary>One run's median whole-frame time.</summary>
    private static double RunOnce(int pieces, int frames, Mode mode, bool layer, out int triangles, string? screenshot, out bool layerUsed)
    {
        {
            using var world = new World();
            var list = DrawScene.Build(world, pieces);
            using var host = new WindowHost(world, new WindowOptions { Unpaced = true, FixedStep = 1f / 60f });
            host.Renderer.CacheStillPieces = layer;
            var times = new double[frames];
            for (var i = 0; i < 60; i++) Step(host, list, mode, i);
            for (var i = 0; i < frames; i++)
            {
                var start = Stopwatch.GetTimestamp();
                Step(host, list, mode, i);
                times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            triangles = host.Renderer.Stats.Triangles;
            layerUsed = host.Renderer.Stats.StillLayerCopied;
            if (screenshot is not null)
            {
                var picture = host.Frame(capture: true)!;
                Engine.Images.ImageEncoder.SavePng(picture, screenshot, out _);
            }
            Array.Sort(times);
            return times[frames / 2];
        }
    }

    private static void Step(WindowHost host, List<MeshView> pieces, Mode mode, int frame)
    {
        switch (mode)
        {
            case Mode.Blink:
                // what a 0.5 s colour tween does: every piece a new colour every frame
                var t = 0.5f + 0.5f * MathF.Sin(frame * 0.2f);
                foreach (var p in pieces) p.Material.Colour = Colour.Lerp(new Colour(0.95f, 0.66f, 0.26f), new Colour(0.3f, 0.8f, 1f), t);
                break;
            case Mode.Moving:
                for (var i = 0; i < 40 && i < pieces.Count; i++)
                {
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

    private static int IntArg(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }

    private static string? StringArg(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
