using Engine.Core;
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
}
