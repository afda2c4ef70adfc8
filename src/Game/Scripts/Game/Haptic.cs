using Engine.Core;
using Platform.Haptics;

/// <summary>The game's one haptic gesture: a medium-impact pulse, whatever the player's vibration setting says.</summary>
public static class Haptic
{
    public static void Pulse(World world) => HapticsStandIn.Attach(world).MediumImpact();
}
