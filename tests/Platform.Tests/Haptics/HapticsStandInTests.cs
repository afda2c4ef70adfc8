/*
 * Checks that installed haptics become visible on a headless run, as a pulse count and a flash on
 * a screen cue. Each test builds its own world and installs into it: one samples the cue's
 * intensity along real time after an impact, the other repeats the install and changes scenes,
 * expecting the same single cue.
 */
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
        var haptics = HapticsStandIn.Install(world);
        var cue = haptics.Cue!;
        host.Frames(3);
        Assert.Equal(0f, cue.Intensity(world.Clock.RealTime));

        world.GetService<IHaptics>()!.MediumImpact();
        var pulse = world.Clock.RealTime;

        Assert.Equal(1, haptics.PulseCount);
        // The fade is a straight line: half of FlashSeconds leaves half of PeakOpacity, and the
        // full time leaves exactly zero.
        Assert.Equal(HapticsCue.PeakOpacity, cue.Intensity(pulse), 5);
        Assert.Equal(HapticsCue.PeakOpacity / 2f, cue.Intensity(pulse + HapticsCue.FlashSeconds / 2f), 4);
        Assert.Equal(0f, cue.Intensity(pulse + HapticsCue.FlashSeconds));
        host.Frames(10);
        Assert.Equal(0f, cue.Intensity(world.Clock.RealTime));
    }

    [Fact]
    public void Installing_registers_one_stand_in_under_its_interface_with_one_cue_that_survives_scene_changes()
    {
        using var world = new World();
        world.Scenes.Register(0, "a", _ => { });
        world.Scenes.Register(1, "b", _ => { });
        var haptics = HapticsStandIn.Install(world);
        world.LoadSceneNow(0);
        world.LoadSceneNow(1);

        Assert.Same(haptics, HapticsStandIn.Install(world));
        Assert.Same(haptics, world.GetService<IHaptics>());
        // The cue outlives both scene loads because its owner sits in the survivor scene.
        Assert.True(haptics.Cue.IsLive());
        Assert.Same(world.SurvivorScene, haptics.Cue!.Owner.Scene);
        Assert.Single(world.FindAll<HapticsCue>());
    }
}
