using Engine.Core;
using Engine.Timing;

namespace Platform.Haptics;

/// <summary>
/// The haptics layer of a desktop run, which has no vibration motor: it counts the pulses and
/// remembers when the last one came, so that <see cref="HapticsCue"/> can flash the screen edge.
/// </summary>
public sealed class HapticsStandIn : IHaptics
{
    private readonly FrameClock clock;

    public HapticsStandIn(FrameClock clock) => this.clock = clock;

    /// <summary>Medium-impact pulses sent so far.</summary>
    public int PulseCount { get; private set; }

    /// <summary>Real time of the last pulse; negative infinity before the first.</summary>
    public double LastPulseRealTime { get; private set; } = double.NegativeInfinity;

    /// <summary>The on-screen cue that shows the pulses.</summary>
    public HapticsCue? Cue { get; private set; }

    public void MediumImpact()
    {
        PulseCount++;
        LastPulseRealTime = clock.RealTime;
    }

    /// <summary>
    /// Makes the world's haptics and registers it (as <see cref="IHaptics"/> and as itself), with its
    /// screen cue on an object that survives scene changes. Called once, where the world is
    /// composed; a second call returns the stand-in already there.
    /// </summary>
    public static HapticsStandIn Install(World world)
    {
        if (world.GetService<HapticsStandIn>() is { } existing) return existing;
        var haptics = new HapticsStandIn(world.Clock);
        world.SetService(haptics);
        world.SetService<IHaptics>(haptics);
        var holder = world.CreateObject("HapticsCue");
        holder.SurviveSceneChanges();
        haptics.Cue = holder.Add(new HapticsCue { haptics = haptics });
        return haptics;
    }
}
