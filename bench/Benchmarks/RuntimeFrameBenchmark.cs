/*
 * Measures the frame loop's own cost with many small components under one root. Spinners do a
 * little work in their frame callback, while each pulser starts an endless sequence on its first
 * frame and then lives on its waits.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Engine.Core;
using Engine.Hosting;
using Engine.Sequences;

namespace Benchmarks;

/// <summary>One frame of the runtime with 2,000 per-frame components and 200 running sequences.</summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 5, iterationCount: 15)]
public class RuntimeFrameBenchmark
{
    private HeadlessHost host = null!;

    public sealed class Spinner : Component
    {
        public float angle;

        protected override void OnFrame() => angle += 90f * Clock.FrameTime;
    }

    public sealed class Pulser : Component
    {
        public int beats;

        protected override void OnFirstFrame() => StartSequence(Beat());

        private IEnumerator<Wait> Beat()
        {
            // One round passes through all three waits used here and counts two beats; the
            // real-time wait leads straight back to the next-frame wait.
            while (true)
            {
                yield return Wait.NextFrame;
                beats++;
                yield return Wait.Seconds(0.05);
                beats++;
                yield return Wait.RealSeconds(0.05);
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        var world = new World();
        var root = world.CreateObject("root");
        for (var i = 0; i < 2000; i++) root.CreateChild($"piece{i}").Add<Spinner>();
        for (var i = 0; i < 200; i++) root.CreateChild($"pulse{i}").Add<Pulser>();
        host = new HeadlessHost(world);
        // Gets the first-frame callbacks and sequence starts over with before anything is
        // measured.
        host.Frames(120);
    }

    [Benchmark]
    public void OneFrame() => host.Frame();
}
