using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Game.Content.Levels;

namespace Benchmarks;

/// <summary>
/// One frame of the largest level while the needle carves, without drawing: the controller, the
/// needle's ray cast and carving, the cracks, the pieces falling away, and the physics step.
/// <see cref="Carving"/> holds the needle on pieces worn half through that do not give way (their
/// cracks spread every frame), with some pieces already broken out and falling (the steady
/// state); <see cref="CarvingAndBreaking"/> sweeps the needle along the outline with fresh pieces,
/// breaking one about every sixteen frames.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 5, iterationCount: 15)]
public class CarvingFrameBenchmark
{
    private const int FramesPerIteration = 1024;

    // small enough for a float to show every frame's wear; the pieces start at twice that, so they
    // show cracks from the first touch, and never break however long the runner runs
    private const float Unbreakable = 5e6f;
    private static readonly Vector2 Screen = new(540, 960);

    private readonly PathInput input = new();
    private World world = null!;
    private HeadlessHost host = null!;
    private Vector2[] path = Array.Empty<Vector2>();
    private int step;

    private static LevelDesign Largest() =>
        LevelCatalog.Designs.OrderByDescending(s => DiscLayout.Cut(LevelBuilder.DiscRadius, s.Pitch, LevelBuilder.Crack, s.Tolerance, s.Ring, s.Shape.Scaled(s.ShapeScale), s.Pattern).Count).First();

    /// <summary>A fresh copy of the largest level, run until the needle may work; the pointer path visits the targets in turn.</summary>
    private SugarManager StartLevel(int framesPerPiece, Action<SugarManager>? before = null)
    {
        world?.Dispose();
        world = new World { Random = new Engine.Randomness.Rng(7) };
        host = new HeadlessHost(world, HeadlessHost.DefaultStep, input);
        var design = Largest();
        var level = world.CopyTemplate(LevelBuilder.Build(design, LevelCatalog.Designs.ToList().IndexOf(design) + 1));
        var manager = level.Get<SugarManager>()!;
        before?.Invoke(manager);
        host.Frames(130);
        host.PressPointer(270, 40);
        host.Frame();
        host.ReleasePointer(270, 40);
        host.Until(() => manager.start, 400);
        var camera = Camera.Main(world)!;
        var points = new List<Vector2>();
        foreach (var piece in manager.targetSugar)
        {
            var aim = camera.ProjectToScreen(piece.Placement.Position + new Vector3(0, LevelBuilder.PieceThickness / 2f, 0), Screen);
            for (var i = 0; i < framesPerPiece; i++) points.Add(new Vector2(aim.X, aim.Y - 170f));
        }
        path = points.ToArray();
        step = 0;
        input.at = null;
        return manager;
    }

    [GlobalSetup(Target = nameof(Carving))]
    public void SetUpCarving()
    {
        // the level notes what each piece withstood at its start: twice what is left after this
        var manager = StartLevel(framesPerPiece: 4, m => { foreach (var p in m.targetSugar) p.Get<Sugar>()!.resistance = 2 * Unbreakable; });
        // a third of the outline broken out and on its way down, the rest worn half through
        for (var i = 0; i < manager.targetSugar.Count; i++)
        {
            var piece = manager.targetSugar[i];
            piece.Get<Sugar>()!.resistance = i % 3 == 0 ? 0.001f : Unbreakable;
        }
        host.PressPointer(path[0].X, path[0].Y);
        host.Frames(600);
        for (var i = 0; i < path.Length; i++) NextFrame();
        // the measured frames must really carve: the needle held and wearing the pieces it crosses,
        // the worn ones cracked, the broken ones gone
        var drag = world.FindFirst<Drag>()!;
        var worn = manager.targetSugar[1];
        if (!drag.mouseDown || drag.sugar is null || worn.Get<Sugar>()!.resistance >= Unbreakable || worn.FindChild(LevelPayoff.CrackName)?.Get<MeshView>()?.Visible != true)
            throw new InvalidOperationException("the benchmark's needle is not carving");
        if (!SugarManager.HasFallen(manager.targetSugar[0]))
            throw new InvalidOperationException("the benchmark's broken pieces did not fall away");
    }

    [IterationSetup(Target = nameof(CarvingAndBreaking))]
    public void SetUpBreaking()
    {
        StartLevel(framesPerPiece: 18);
        host.PressPointer(path[0].X, path[0].Y);
        host.Frame();
    }

    [GlobalCleanup]
    public void CleanUp() => world?.Dispose();

    private void NextFrame()
    {
        var p = path[step];
        step = (step + 1) % path.Length;
        input.at = p;
        host.Frame();
    }

    // the host's own scripted moves allocate a closure each; this source moves the pointer for nothing
    private sealed class PathInput : IInputSource
    {
        public Vector2? at;

        public void Poll(long frame, InputState state)
        {
            if (at is { } p) state.MovePointer(p);
        }
    }

    [Benchmark]
    public void Carving() => NextFrame();

    [Benchmark]
    [InvocationCount(FramesPerIteration)]
    public void CarvingAndBreaking() => NextFrame();
}
