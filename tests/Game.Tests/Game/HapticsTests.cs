using Engine.Core;
using Engine.Hosting;
using Platform.Haptics;

namespace Game.Tests.Game;

public sealed class HapticsTests
{
    [Fact]
    public void Pulses_are_counted_by_one_haptics_service_whose_screen_cue_survives_scene_changes()
    {
        using var world = new World();
        world.Scenes.Register(0, "a", _ => { });
        world.Scenes.Register(1, "b", _ => { });
        world.LoadSceneNow(0);

        Haptic.Pulse(world);
        Haptic.Pulse(world);
        var haptics = world.GetService<HapticsStandIn>()!;
        var cue = haptics.Cue!;
        world.LoadSceneNow(1);
        Haptic.Pulse(world);

        Assert.Equal(3, haptics.PulseCount);
        Assert.Same(haptics, HapticsStandIn.Attach(world));
        Assert.Same(cue, haptics.Cue);
        Assert.True(cue.IsLive());
        Assert.Single(world.FindAll<HapticsCue>());
    }

    [Fact]
    public void The_screen_cue_flashes_at_each_pulse_and_fades_out_within_a_fraction_of_a_second()
    {
        using var world = new World();
        var host = new HeadlessHost(world, 0.02f);
        var haptics = HapticsStandIn.Attach(world);
        var cue = haptics.Cue!;
        host.Frames(3);
        Assert.Equal(0f, cue.Intensity(world.Clock.RealTime));

        Haptic.Pulse(world);
        var pulse = world.Clock.RealTime;

        Assert.Equal(HapticsCue.PeakOpacity, cue.Intensity(pulse), 5);
        Assert.Equal(HapticsCue.PeakOpacity / 2f, cue.Intensity(pulse + HapticsCue.FlashSeconds / 2f), 4);
        Assert.Equal(0f, cue.Intensity(pulse + HapticsCue.FlashSeconds));
        host.Frames(10);
        Assert.Equal(0f, cue.Intensity(world.Clock.RealTime));
    }
}
