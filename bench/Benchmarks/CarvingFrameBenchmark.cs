using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Game.Content.Levels;

namespace Benchmarks;

/// <summary>
/// One frame of the largest level while the needle carves, without drawing: the controller, the
/// needle's ray cast and carving, and the physics step. <see cref="Carving"/> holds the needle
/// on pieces that do not give way, with some pieces already broken and lying on the table (the
/// steady state); <see cref="CarvingAndBreaking"/> sweeps the needle along the outline with
/// fresh pieces, breaking one about every sixteen frames.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 5, iterationCount: 15)]
public class CarvingFrameBenchmark
{
    private const int FramesPerIteration = 1024;

    // small enough for a float to show every frame's wear
    private const float Unbreakable = 1e6f;
    private static readonly Vector2 Screen = new(540, 960);

    private readonly PathInput input = new();
    private World world = null!;
    private HeadlessHost host = null!;
    private Vector2[] path = Array.Empty<Vector2>();
    private int step;

    private static LevelDesign Largest() =>
        LevelCatalog.Designs.OrderByDescending(s => DiscLayout.Cut(LevelBuilder.DiscRadius, s.Pitch, LevelBuilder.Crack, s.Tolerance, s.Ring, s.Shape.Scaled(s.ShapeScale), s.Pattern).Count).First();

    /// <summary>A fresh copy of the largest level, run until the needle may work; the pointer path visits the targets in turn.</summary>
    private SugarManager StartLevel(int framesPerPiece)
    {
        world?.Dispose();
        world = new World { Random = new Engine.Randomness.Rng(7) };
        host = new HeadlessHost(world, HeadlessHost.DefaultStep, input);
        var design = Largest();
        var level = world.CopyTemplate(LevelBuilder.Build(design, LevelCatalog.Designs.ToList().IndexOf(design) + 1));
        var manager = level.Get<SugarManager>()!;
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
        var manager = StartLevel(framesPerPiece: 4);
        // a third of the outline already broken out and lying on the table, the rest unbreakable
        for (var i = 0; i < manager.targetSugar.Count; i++)
        {
            var piece = manager.targetSugar[i];
            if (i % 3 == 0)
            {
                var body = piece.Get<PhysicsBody>()!;
                body.IsKinematic = false;
                body.ApplyImpulse(Drag.Push(1 + i % 4));
            }
            else piece.Get<Sugar>()!.resistance = Unbreakable;
        }
        host.PressPointer(path[0].X, path[0].Y);
        host.Frames(600);
        for (var i = 0; i < path.Length; i++) NextFrame();
        // the measured frames must really carve: the needle held and wearing the pieces it crosses
        var drag = world.FindFirst<Drag>()!;
        if (!drag.mouseDown || drag.sugar is null || manager.targetSugar[1].Get<Sugar>()!.resistance >= Unbreakable)
            throw new InvalidOperationException("the benchmark's needle is not carving");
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
