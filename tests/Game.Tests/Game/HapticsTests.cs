/*
 * Checks that Haptic.Pulse reaches the IHaptics service set on the world it is given, and that it
 * leaves nothing behind when no service is set. CountingHaptics counts the calls, so the tests can
 * read the result without a device.
 */
using Engine.Core;
using Platform.Haptics;

namespace Game.Tests.Game;

public sealed class HapticsTests
{
    private sealed class CountingHaptics : IHaptics
    {
        public int Pulses;

        public void MediumImpact() => Pulses++;
    }

    [Fact]
    public void Pulses_go_to_the_haptics_the_world_was_composed_with_across_scene_changes()
    {
        using var world = new World();
        var haptics = new CountingHaptics();
        world.SetService<IHaptics>(haptics);
        world.Scenes.Register(0, "a", _ => { });
        world.Scenes.Register(1, "b", _ => { });
        // The service was set once, before either scene was loaded. The pulse after the second
        // load must still reach it, which makes 2 + 1 = 3.
        world.LoadSceneNow(0);

        Haptic.Pulse(world);
        Haptic.Pulse(world);
        world.LoadSceneNow(1);
        Haptic.Pulse(world);

        Assert.Equal(3, haptics.Pulses);
    }

    [Fact]
    public void A_world_composed_without_haptics_pulses_nowhere_and_makes_nothing()
    {
        using var world = new World();
        world.Scenes.Register(0, "a", _ => { });
        world.LoadSceneNow(0);

        Haptic.Pulse(world);

        Assert.Null(world.GetService<IHaptics>());
        Assert.Empty(world.SurvivorScene.Roots);
        // Inactive objects are searched too, so a cue that was made but switched off would also
        // fail the test.
        Assert.Empty(world.FindAll<HapticsCue>(includeInactive: true));
    }
}
