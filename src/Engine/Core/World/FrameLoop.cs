namespace Engine.Core;

/// <summary>
/// One frame of a world, in the order docs/engine.md tells: posted main-thread work, input
/// systems (pointer events), physics systems (outside callbacks, the step and its contacts),
/// first-frame hooks, per-frame hooks, sequences, tweens, after-frame hooks, the animate phase
/// (clips, animators, particles, then animate systems), draw systems, then end-of-frame destruction
/// and a requested scene load.
/// </summary>
internal sealed class FrameLoop(World world)
{
    public void Run()
    {
        var objects = world.Objects;
        world.Console.CurrentFrame = world.Clock.FrameCount;
        if (world.MainThread.Count > 0)
            world.MainThread.Drain(e => world.Console.Error($"posted work failed: {e.GetType().Name}: {e.Message}"));
        world.Services.Run(FramePhase.Input, world);
        world.Services.Run(FramePhase.Physics, world);

        FirstFrames(objects.StartQueue, objects);

        var frameList = objects.FrameList;
        var n = frameList.Count;
        for (var i = 0; i < n; i++)
        {
            var c = frameList[i];
            if (c.hookStarted && !c.hookDestroyPending && c.IsRunning) objects.Guard(c, static x => x.CallFrame(), "per-frame");
        }

        world.Sequences.Tick();
        world.Tweens.Tick();

        var afterFrameList = objects.AfterFrameList;
        n = afterFrameList.Count;
        for (var i = 0; i < n; i++)
        {
            var c = afterFrameList[i];
            if (c.hookStarted && !c.hookDestroyPending && c.IsRunning) objects.Guard(c, static x => x.CallAfterFrame(), "after-frame");
        }

        // by index: an enumerator through the interface would be garbage every frame
        var animateLists = objects.AnimateLists;
        for (var l = 0; l < animateLists.Count; l++)
        {
            var list = animateLists[l];
            n = list.Count;
            for (var i = 0; i < n; i++)
            {
                var c = list[i];
                if (c.hookStarted && !c.hookDestroyPending && c.IsRunning) objects.Guard(c, static x => ((IAnimated)x).Animate(), "animate");
            }
        }
        world.Services.Run(FramePhase.Animate, world);
        world.Services.Run(FramePhase.Draw, world);

        objects.DestroyQueued();
        world.SceneSet.ApplyLoad();
    }

    private static void FirstFrames(List<Component> startQueue, ObjectStore objects)
    {
        var n = startQueue.Count;
        var kept = 0;
        for (var i = 0; i < n; i++)
        {
            var c = startQueue[i];
            if (c.IsDestroyed || c.hookStarted) continue;
            if (!c.IsRunning || c.hookDestroyPending) { startQueue[kept++] = c; continue; }
            c.hookStarted = true;
            if (c.hookKind!.HasFirstFrame) objects.Guard(c, static x => x.CallFirstFrame(), "first-frame");
        }
        // entries added while the hooks ran stay queued for the next frame
        if (n > 0)
        {
            var added = startQueue.Count - n;
            for (var i = 0; i < added; i++) startQueue[kept + i] = startQueue[n + i];
            startQueue.RemoveRange(kept + added, startQueue.Count - (kept + added));
        }
    }
}
