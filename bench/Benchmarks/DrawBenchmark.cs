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
/// <c>-- --draw --ratio</c> compares 2,000 pieces with the empty scene instead, interleaved run by run:
/// standing still and while carving (<see cref="DrawCarving"/>) with the still pieces' cached layer,
/// and standing still without it, with the vertices drawn in each case (the last case once more
/// without welding a piece's like vertices, to show what that saves).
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

    // the empty scene and 2,000 pieces, still and carving, with and without the cached layer, one run of each in turn
    private static int Ratio(int frames, int runs)
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"draw ratio: 540 x 960, {runs} rounds of seven interleaved runs of {frames} frames, median ms per whole frame"));
        var cases = new (string Name, int Pieces, Mode Mode, bool Layer, bool Weld)[]
        {
            ("empty, still", 0, Mode.Still, true, true), ("2,000, still", 2000, Mode.Still, true, true),
            ("empty, carving", 0, Mode.Carving, true, true), ("2,000, carving", 2000, Mode.Carving, true, true),
            ("empty, direct", 0, Mode.Still, false, true), ("2,000, direct", 2000, Mode.Still, false, true),
            ("2,000, direct, unwelded", 2000, Mode.Still, false, false),
        };
        var medians = cases.Select(_ => new List<double>()).ToArray();
        var seen = new RunFacts[cases.Length];
        var cpu = cases.Select(_ => new List<double>()).ToArray();
        for (var round = 0; round < runs; round++)
        {
            for (var c = 0; c < cases.Length; c++)
            {
                medians[c].Add(RunOnce(cases[c].Pieces, frames, cases[c].Mode, cases[c].Layer, null, out seen[c], cases[c].Weld));
                cpu[c].Add(seen[c].CpuMs);
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"round {round + 1}: {string.Join("; ", cases.Select((k, c) => $"{k.Name} {medians[c][^1]:0.00}"))}; ratios still {medians[1][^1] / medians[0][^1]:0.00}, carving {medians[3][^1] / medians[2][^1]:0.00}, direct {medians[5][^1] / medians[4][^1]:0.00}"));
        }
        double Median(List<double> v) => v.Order().ElementAt(v.Count / 2);
        var m = medians.Select(Median).ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"medians: {string.Join("; ", cases.Select((k, c) => $"{k.Name} {m[c]:0.00} ms"))}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"2,000 pieces against the empty scene: {m[1] / m[0]:0.00} still, {m[3] / m[2]:0.00} carving (both with the layer), {m[5] / m[4]:0.00} drawn directly"));
        var mc = cpu.Select(Median).ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"processor time of all threads, ms a frame (medians): {string.Join("; ", cases.Select((k, c) => $"{k.Name} {mc[c]:0.00}"))}; 2,000 against empty {mc[1] / mc[0]:0.00} still, {mc[3] / mc[2]:0.00} carving, {mc[5] / mc[4]:0.00} direct"));
        for (var c = 0; c < cases.Length; c++)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{cases[c].Name}, last run: {seen[c].Vertices} vertices and {seen[c].Triangles} triangles drawn a frame (median), layer laid over the screen in {seen[c].LayerFrames} of {frames} frames, patched in {seen[c].PatchFrames}, {seen[c].Broken} pieces broken"));
        Raylib_cs.Raylib.CloseWindow();
        return 0;
    }

    private enum Mode { Still, Blink, Moving, Carving }

    /// <summary>What the renderer did over one run's measured frames.</summary>
    private readonly record struct RunFacts(int Vertices, int Triangles, int LayerFrames, int PatchFrames, int Broken, double CpuMs);

    private static (double Median, double Low, double High) Measure(int pieces, int frames, int runs, Mode mode, out int triangles, string? screenshot)
    {
        var medians = new List<double>();
        triangles = 0;
        for (var run = 0; run < runs; run++)
        {
            medians.Add(RunOnce(pieces, frames, mode, layer: true, run == 0 ? screenshot : null, out var facts));
            triangles = facts.Triangles;
        }
        medians.Sort();
        return (medians[medians.Count / 2], medians[0], medians[^1]);
    }

    /// <summary>One run's median whole-frame time.</summary>
    private static double RunOnce(int pieces, int frames, Mode mode, bool layer, string? screenshot, out RunFacts facts, bool weld = true)
    {
        using var world = new World();
        var list = DrawScene.Build(world, pieces, out var needle);
        var carving = mode == Mode.Carving ? new DrawCarving(list, needle) : null;
        using var host = new WindowHost(world, new WindowOptions { Unpaced = true, FixedStep = 1f / 60f });
        host.Renderer.CacheStillPieces = layer;
        host.Renderer.WeldVertices = weld;
        var times = new double[frames];
        var vertices = new int[frames];
        var triangles = new int[frames];
        var (layerFrames, patchFrames) = (0, 0);
        for (var i = 0; i < 60; i++) Step(host, list, mode, carving, i);
        // the processor time of every thread (the GL driver draws on workers of its own): the work a
        // frame asks for, which a busy machine does not stretch as it stretches the wall clock
        var cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
        for (var i = 0; i < frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            Step(host, list, mode, carving, i);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            var stats = host.Renderer.Stats;
            vertices[i] = stats.Vertices;
            triangles[i] = stats.Triangles;
            if (stats.StillLayerCopied) layerFrames++;
            if (stats.StillLayerPatched) patchFrames++;
        }
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalMilliseconds / frames;
        if (screenshot is not null)
        {
            var picture = host.Frame(capture: true)!;
            Engine.Images.ImageEncoder.SavePng(picture, screenshot, out _);
        }
        Array.Sort(times);
        Array.Sort(vertices);
        Array.Sort(triangles);
        facts = new RunFacts(vertices[frames / 2], triangles[frames / 2], layerFrames, patchFrames, carving?.Broken ?? 0, cpu);
        return times[frames / 2];
    }

    private static void Step(WindowHost host, List<MeshView> pieces, Mode mode, DrawCarving? carving, int frame)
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
            case Mode.Carving:
                carving!.Step();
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
