using Engine.Core;
using Platform;
using Platform.Haptics;
using Platform.Settings;

namespace App;

/// <summary>
/// Puts the outside SDKs of a desktop run into a world, once, before its first scene loads: each
/// stand-in registers itself under its interface, and the game and the SDK resolve it from the world.
/// </summary>
internal static class Composition
{
    public static void AddOutsideSdks(World world, PlatformSettings settings, string? serverUrl)
    {
        HapticsStandIn.Install(world);
        PlatformServices.Register(world, settings, serverUrl);
    }
}
