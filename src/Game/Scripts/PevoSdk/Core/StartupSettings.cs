using Engine.Core;

namespace PevoSdk;

/// <summary>
/// Which scene the start-up opens when it is done, as a world service: the game scene unless the
/// program asks for another (the SDK test scene, run --after-startup sdktest).
/// </summary>
public sealed class StartupSettings
{
    public const int GameScene = 1;

    public int SceneAfterStartup { get; init; } = GameScene;

    /// <summary>The world's choice; the game scene when none was registered.</summary>
    public static int SceneOf(World world) => world.GetService<StartupSettings>()?.SceneAfterStartup ?? GameScene;
}
