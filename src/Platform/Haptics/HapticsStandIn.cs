using Engine.Core;
using Engine.Timing;

namespace Platform.Haptics;

/// <summary>
/// The haptics layer of a desktop run, which has no vibration motor: it counts the pulses and
/// remembers when the last one came, so that <see cref="HapticsCue"/> can flash the screen edge.
/// </summary>
public sealed class HapticsStandIn
{
    private readonly FrameClock clock;

    public HapticsStandIn(FrameClock clock) => this.clock = clock;

    /// <summary>Medium-impact pulses sent so far.</summary>
    public int PulseCount { get; private set; }

    /// <summary>Real time of the last pulse; negative infinity before the first.</summary>
    public double LastPulseRealTime { get; private set; } = double.NegativeInfinity;

    /// <summary>The on-screen cue that shows the pulses, once one exists.</summary>
    public HapticsCue? Cue { get; internal set; }

    public void MediumImpact()
    {
        PulseCount++;
        LastPulseRealTime = clock.RealTime;
    }

    /// <summary>
    /// The world's haptics, registered as a service on first use together with its screen cue,
    /// an object that survives scene changes.
    /// </summary>
    public static HapticsStandIn Attach(World world)
    {
        var haptics = world.GetService<HapticsStandIn>();
        if (haptics is null)
        {
            haptics = new HapticsStandIn(world.Clock);
            world.SetService(haptics);
        }
        if (!haptics.Cue.IsLive())
        {
            var holder = world.CreateObject("HapticsCue");
            holder.SurviveSceneChanges();
            haptics.Cue = holder.Add(new HapticsCue { haptics = haptics });
        }
        return haptics;
    }
}
