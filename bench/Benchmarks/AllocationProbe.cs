using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Randomness;
using Game.Content.Levels;

namespace Benchmarks;

/// <summary>
/// What carving allocates, frame by frame, over a whole play of every level as a careful player
/// carves it (the level-tuning player: laps of the outline at 150 px/s, each its own stroke, until
/// the score would win, then a second of looking on): the frames from the first touch of the
/// first lap to the end of that second, breaking frames included. Only the level's own warm-up
/// before the first touch is left out. Prints a line per level and the whole.
/// <c>dotnet run -c Release --project bench/Benchmarks -- --allocations</c>
/// </summary>
internal static class AllocationProbe
{
    private const float Speed = 150f;
    private const float LookSeconds = 2.5f;
    private const float LiftSeconds = 0.3f;
    private const int MaxLaps = 12;

    public static int Run()
    {
        var screen = new Vector2(Engine.Device.Screen.DefaultWidth, Engine.Device.Screen.DefaultHeight);
        Console.WriteLine("| level | frames | pieces broken | frames that allocate | bytes | per frame | most in a frame (frame) |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        long allFrames = 0, allAllocating = 0, allBytes = 0, worst = 0;
        // one world for the whole play, as the game keeps one: what the first level warms stays warm
        using var world = new World { Random = new Rng(1) };
        var input = new Finger();
        var host = new HeadlessHost(world, HeadlessHost.DefaultStep, input);
        for (var index = 0; index < LevelCatalog.Designs.Count; index++)
        {
            var (frames, allocating, bytes, most, mostAt, broken) = Play(world, host, input, index, screen);
            allFrames += frames;
            allAllocating += allocating;
            allBytes += bytes;
            worst = Math.Max(worst, most);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {index + 1} {LevelCatalog.Designs[index].Name} | {frames} | {broken} | {allocating} | {bytes} | {bytes / (double)frames:0.0} B | {most} B ({mostAt}) |"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"all levels: {allFrames} frames, {allAllocating} allocate ({100.0 * allAllocating / allFrames:0.0}%), {allBytes} B, {allBytes / (double)allFrames:0.0} B a frame, at most {worst} B in one"));
        return 0;
    }

    private static (long Frames, long Allocating, long Bytes, long Most, long MostAt, int Broken) Play(World world, HeadlessHost host, Finger input, int index, Vector2 screen)
    {
        var design = LevelCatalog.Designs[index];
        var level = world.CopyTemplate(LevelBuilder.Build(design, index + 1));
        var manager = level.Get<SugarManager>()!;
        var payoff = level.Get<LevelPayoff>()!;
        host.Seconds(LookSeconds);
        input.Set(Touch.Down, new Vector2(270, 40));
        host.Frame();
        input.Set(Touch.Up, new Vector2(270, 40));
        if (!host.Until(() => manager.start, 400)) throw new InvalidOperationException($"level {index + 1} never started");
        var lap = OutlinePath.FingerLap(OutlinePath.CarvingLap(design, manager.cam2!, screen), Speed, host.Step, 0f).ToArray();
        // the level settles before the measured part, as a player looks before the first stroke
        host.Seconds(1.0);

        long frames = 0, allocating = 0, bytes = 0, most = 0, mostAt = -1;
        void Measured()
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Frame();
            var made = GC.GetAllocatedBytesForCurrentThread() - before;
            frames++;
            if (made == 0) return;
            allocating++;
            bytes += made;
            if (made > most) (most, mostAt) = (made, world.Frame);
        }

        var drawn = 0;
        var won = false;
        while (!won && drawn < MaxLaps)
        {
            if (drawn > 0)
            {
                input.Set(Touch.None, lap[0]);
                for (var f = 0; f < LiftSeconds / host.Step; f++) Measured();
            }
            input.Set(Touch.Down, lap[0]);
            Measured();
            for (var i = 1; i < lap.Length; i++)
            {
                input.Set(Touch.Move, lap[i]);
                Measured();
            }
            input.Set(Touch.Up, lap[^1]);
            Measured();
            drawn++;
            won = payoff.LiveScore > manager.winScore;
        }
        input.Set(Touch.None, lap[^1]);
        for (var f = 0; f < 1.0 / host.Step; f++) Measured();
        var broken = manager.targetSugar.Count(SugarManager.HasFallen) + manager.outherSugar.Count(SugarManager.HasFallen) + manager.middleSugar.Count(SugarManager.HasFallen);
        world.Destroy(level);
        host.Frame();
        return (frames, allocating, bytes, most, mostAt, broken);
    }

    private enum Touch { None, Down, Move, Up }

    // the host's own scripted moves make a closure each; this finger is set between frames for nothing
    private sealed class Finger : IInputSource
    {
        private Touch touch;
        private Vector2 at;

        public void Set(Touch next, Vector2 position) => (touch, at) = (next, position);

        public void Poll(long frame, InputState state)
        {
            switch (touch)
            {
                case Touch.Down: state.PressPointer(at); break;
                case Touch.Move: state.MovePointer(at); break;
                case Touch.Up: state.ReleasePointer(at); break;
            }
            touch = Touch.None;
        }
    }
}
