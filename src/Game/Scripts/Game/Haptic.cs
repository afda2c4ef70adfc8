using Engine.Core;
using Platform.Haptics;

/// <summary>The game's one haptic gesture: a medium-impact pulse, unless the player has switched vibration off in the settings.</summary>
public static class Haptic
{
    /// <summary>Pulses the world's haptics; a world composed without haptics has nothing to pulse.</summary>
    public static void Pulse(World world)
    {
        if (DataManager.Instance is { playerData: not null } data && !data.GetVibrateOn()) return;
        world.GetService<IHaptics>()?.MediumImpact();
    }
}
