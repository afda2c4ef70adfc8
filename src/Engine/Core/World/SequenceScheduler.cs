/*
 * Keeps a world's sequences in one list and advances each enumerator from one wait to the next.
 * Start runs a sequence at once up to its first wait; after that Tick asks Ready whether the wait
 * is over and calls Step when it is. A finishing sequence calls ResumeNow for its waiters, so they
 * go on without waiting for Tick. Finished entries stay in the list until Tick or Compact removes
 * them.
 */
using Engine.Sequences;

namespace Engine.Core;

/// <summary>
/// Drives every sequence of one world, once per frame after the per-frame hooks. A wait set in
/// frame F is tested from frame F + 1 on: game-time waits end on the first frame whose game time
/// has reached the deadline, real-time waits likewise on real time, conditions on the first frame
/// they hold. A nested sequence that ends resumes the sequences waiting for it at once.
/// </summary>
public sealed class SequenceScheduler
{
    // frame times are binary fractions of a second: 6 frames of 1/60 s must reach 0.1 s
    private const double Epsilon = 1e-6;
    private static readonly Predicate<Sequence> IsFinished = static s => s.IsDone;
    private readonly World world;
    private readonly List<Sequence> running = new();

    internal SequenceScheduler(World world) => this.world = world;

    /// <summary>
    /// Steps run inside this call, so the returned sequence may already be done. With a destroyed
    /// owner no step runs and the sequence comes back stopped.
    /// </summary>
    public Sequence Start(Component owner, IEnumerator<Wait> steps)
    {
        var seq = new Sequence(owner, steps);
        if (owner.IsDestroyed)
        {
            seq.Stop();
            return seq;
        }
        running.Add(seq);
        Step(seq);
        return seq;
    }

    public void StopAll(Component owner)
    {
        // Iterates over a copy because stopping a sequence can resume its waiters, whose steps may
        // start new sequences and grow the list.
        foreach (var s in running.ToArray())
            if (s.Owner == owner) s.Stop();
    }

    internal void Tick()
    {
        // The count is taken once, so sequences started during this pass are not visited until the
        // next one.
        var n = running.Count;
        var frame = world.Clock.FrameCount;
        for (var i = 0; i < n; i++)
        {
            var s = running[i];
            if (s.IsDone || s.running) continue;
            if (s.Owner.IsDestroyed) { s.Stop(); continue; }
            // A NextFrame wait is otherwise always ready, so this frame check alone holds it back:
            // set in frame 10, it is skipped in 10 and passes in 11.
            if (s.waitFrame >= frame || !Ready(s)) continue;
            Step(s);
        }
        running.RemoveAll(IsFinished);
    }

    internal void Compact()
    {
        foreach (var s in running)
            if (!s.IsDone && s.Owner.IsDestroyed) s.Stop();
        running.RemoveAll(IsFinished);
    }

    private bool Ready(Sequence s)
    {
        var w = s.current;
        switch (w.Kind)
        {
            case WaitKind.NextFrame:
                return true;
            case WaitKind.GameSeconds:
                return world.Clock.Time + Epsilon >= s.deadline;
            case WaitKind.RealSeconds:
                return world.Clock.RealTime + Epsilon >= s.deadline;
            case WaitKind.Until:
                try
                {
                    return w.Condition!();
                }
                catch (Exception e)
                {
                    world.Console.Error($"sequence on '{s.Owner.Owner.Name}' failed in its wait condition: {e.GetType().Name}: {e.Message}");
                    // Stopping also resumes waiters; returning false keeps Tick from stepping the
                    // ended sequence.
                    s.Stop();
                    return false;
                }
            case WaitKind.For:
                return w.Target!.IsDone;
            default:
                return true;
        }
    }

    internal void ResumeNow(Sequence s)
    {
        // A waiter stopped in the meantime is still in the nested sequence's list, so it must be
        // turned away here.
        if (s.IsDone || s.running || s.Owner.IsDestroyed) return;
        Step(s);
    }

    private void Step(Sequence s)
    {
        s.running = true;
        try
        {
            while (true)
            {
                bool more;
                try
                {
                    more = s.Steps.MoveNext();
                }
                catch (Exception e)
                {
                    world.Console.Error($"sequence on '{s.Owner.Owner.Name}' ({s.Owner.GetType().Name}) failed: {e.GetType().Name}: {e.Message} {World.FirstFrameOf(e)}");
                    more = false;
                }
                // A step may stop its own sequence, so IsDone is checked before the next wait is
                // read.
                if (!more || s.IsDone)
                {
                    s.running = false;
                    s.Finish();
                    return;
                }
                var w = s.Steps.Current;
                s.current = w;
                s.waitFrame = world.Clock.FrameCount;
                switch (w.Kind)
                {
                    case WaitKind.GameSeconds:
                        // A 0.5 s wait set at time 2.0 gives deadline 2.5.
                        s.deadline = world.Clock.Time + w.Duration;
                        break;
                    case WaitKind.RealSeconds:
                        s.deadline = world.Clock.RealTime + w.Duration;
                        break;
                    case WaitKind.For when w.Target is Sequence nested:
                        // An ended target costs no frame: the loop moves straight to the next
                        // step.
                        if (nested.IsDone) continue;
                        (nested.waiters ??= new List<Sequence>()).Add(s);
                        break;
                    case WaitKind.For when w.Target is null:
                        continue;
                }
                s.running = false;
                return;
            }
        }
        finally
        {
            // Clears the flag even when an exception escapes; left set, it would make Tick and
            // ResumeNow skip the sequence for good.
            s.running = false;
        }
    }
}
