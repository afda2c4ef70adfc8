using Engine.Core;
using Platform;
using Platform.Haptics;
using Platform.Settings;

namespace App;

/// <summary>
/// Puts the outside SDKs of a desktop run into a world, once, before its first scene loads: each
/// stand-in registers itself under its interface, and the game and the SDK resolve it from the world.
/// With <c>GameSetup.CreateWorld</c> before it, this is the whole of a run's world, the same for the
/// headless and the window host; the window host adds only what draws.
/// </summary>
internal static class Composition
{
    public static void AddOutsideSdks(World world, PlatformSettings settings, string? serverUrl)
    {
        HapticsStandIn.Install(world);
        PlatformServices.Register(world, settings, serverUrl);
    }
}
