using Engine.Core;
using Engine.Hosting;
using Platform.Haptics;

namespace Platform.Tests.Haptics;

public sealed class HapticsStandInTests
{
    [Fact]
    public void The_screen_cue_flashes_at_each_pulse_and_fades_out_within_a_fraction_of_a_second()
    {
        using var world = new World();
        var host = new HeadlessHost(world, 0.02f);
        var haptics = HapticsStandIn.Attach(world);
        var cue = haptics.Cue!;
        host.Frames(3);
        Assert.Equal(0f, cue.Intensity(world.Clock.RealTime));

        haptics.MediumImpact();
        var pulse = world.Clock.RealTime;

        Assert.Equal(1, haptics.PulseCount);
        Assert.Equal(HapticsCue.PeakOpacity, cue.Intensity(pulse), 5);
        Assert.Equal(HapticsCue.PeakOpacity / 2f, cue.Intensity(pulse + HapticsCue.FlashSeconds / 2f), 4);
        Assert.Equal(0f, cue.Intensity(pulse + HapticsCue.FlashSeconds));
        host.Frames(10);
        Assert.Equal(0f, cue.Intensity(world.Clock.RealTime));
    }

    [Fact]
    public void A_destroyed_cue_is_made_again_on_the_next_attach()
    {
        using var world = new World();
        var host = new HeadlessHost(world);
        var haptics = HapticsStandIn.Attach(world);
        var first = haptics.Cue!;
        first.Owner.Destroy();
        host.Frame();

        Assert.Same(haptics, HapticsStandIn.Attach(world));
        Assert.NotSame(first, haptics.Cue);
        Assert.True(haptics.Cue.IsLive());
    }
}
