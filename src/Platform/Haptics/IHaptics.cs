namespace Platform.Haptics;

/// <summary>
/// The device's vibration motor, as the game and the SDK reach it: <c>world.GetService&lt;IHaptics&gt;()</c>.
/// The program registers the desktop stand-in (<see cref="HapticsStandIn.Install"/>); a test
/// registers what it wants to watch, or nothing, and then no pulse goes anywhere.
/// </summary>
public interface IHaptics
{
    /// <summary>One medium-impact pulse.</summary>
    void MediumImpact();
}
