using Engine.Core;

namespace Platform.Common;

/// <summary>
/// Delivers the stand-ins' answers on the main thread, at the start of a frame, once their real-time
/// latency has passed. Answers due together come in the order they were raised, across every
/// stand-in, so a test sees the same sequence a phone would. One per world.
/// </summary>
public sealed class PlatformScheduler : IFrameSystem
{
    private readonly World world;
    private readonly List<(double Due, long Order, Action Deliver)> pending = new();
    private readonly List<(double Due, long Order, Action Deliver)> due = new();
    private long order;

    private PlatformScheduler(World world) => this.world = world;

    public FramePhase Phase => FramePhase.Physics;

    public int Order => SystemOrder.OutsideCallbacks;

    /// <summary>The world's scheduler, made and registered on first use.</summary>
    public static PlatformScheduler Of(World world)
    {
        if (world.GetService<PlatformScheduler>() is { } existing) return existing;
        var scheduler = new PlatformScheduler(world);
        world.SetService(scheduler);
        world.AddSystem(scheduler);
        return scheduler;
    }

    /// <summary>Answers waiting to be delivered.</summary>
    public int Pending => pending.Count;

    /// <summary>
    /// Runs <paramref name="deliver"/> on the main thread once <paramref name="delaySeconds"/> of real
    /// time have passed, at the earliest at the start of the next frame (never inside the call that raised it).
    /// Main thread only.
    /// </summary>
    public void After(double delaySeconds, Action deliver)
    {
        if (!(delaySeconds >= 0)) delaySeconds = 0;
        pending.Add((world.Clock.RealTime + delaySeconds, order++, deliver));
    }

    public void Run(World w)
    {
        if (pending.Count == 0) return;
        var now = world.Clock.RealTime + 1e-9;
        due.Clear();
        for (var i = pending.Count - 1; i >= 0; i--)
        {
            if (pending[i].Due > now) continue;
            due.Add(pending[i]);
            pending.RemoveAt(i);
        }
        if (due.Count == 0) return;
        due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
        // answers raised while delivering wait for the next frame, as on a phone's main-thread queue
        foreach (var item in due.ToArray())
        {
            try
            {
                item.Deliver();
            }
            catch (Exception e)
            {
                world.Console.Error($"a platform callback failed: {e.GetType().Name}: {e.Message}");
            }
        }
        due.Clear();
    }
}
