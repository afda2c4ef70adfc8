using Engine.Core;
using Platform.Haptics;

/// <summary>The game's one haptic gesture: a medium-impact pulse, whatever the player's vibration setting says.</summary>
public static class Haptic
{
    /// <summary>Pulses the world's haptics; a world composed without haptics has nothing to pulse.</summary>
    public static void Pulse(World world) => world.GetService<IHaptics>()?.MediumImpact();
}
