using Engine.Core;

namespace Game.Content;

/// <summary>
/// Builds the world a run plays in, the same for the headless and the window host: its folders,
/// screen, pointer events, physics and every registered scene. The program adds the outside SDKs'
/// stand-ins (App's composition); a window host adds only what draws.
/// </summary>
public static class GameSetup
{
    /// <summary>The folder the app's shipped assets are copied to.</summary>
    public static string AssetsFolder => Path.Combine(AppContext.BaseDirectory, "Assets");

    /// <summary>The read-only data files shipped with the app ("playerData.json").</summary>
    public static string BuiltInDataFolder => Path.Combine(AppContext.BaseDirectory, "Assets", "Data");

    /// <summary>
    /// The world for one run. Throws <see cref="IOException"/> with a readable message when the
    /// log file or the persistent data folder cannot be used; nothing is left open then.
    /// </summary>
    public static World CreateWorld(WorldSettings settings)
    {
        var world = new World();
        try
        {
            Configure(world, settings);
        }
        catch
        {
            world.Dispose();
            throw;
        }
        return world;
    }

    private static void Configure(World world, WorldSettings settings)
    {
        world.Console.EchoToStandardError = settings.EchoConsole;
        if (settings.LogPath is not null) world.Console.OpenLogFile(settings.LogPath);
        world.Resources.AssetsFolder = AssetsFolder;
        world.Resources.ReportError = world.Console.Error;
        world.Resources.AddLoader(new Engine.Images.SpriteLoader());
        world.Resources.AddLoader(new Engine.Resources.JsonAssetLoader());
        world.Folders = new Engine.Storage.DataFolders(settings.PersistentFolder, settings.BuiltInFolder ?? BuiltInDataFolder);
        // a run killed in the middle of a save leaves its temporary file behind
        var stale = Engine.Storage.AtomicFile.RemoveStaleTemporaryFiles(world.Folders.PersistentFolder);
        if (stale > 0) world.Console.Info($"Removed {stale} temporary files left by unfinished saves");
        if (settings.Seed is { } seed) world.Random = new Engine.Randomness.Rng(seed);
        world.Network.Offline = settings.Offline;
        world.Screen.Resize(settings.ScreenWidth, settings.ScreenHeight);
        world.SetService(new PevoSdk.ServerAddresses(settings.ServerUrl ?? PevoSdk.ServerAddresses.DefaultServer));
        if (settings.SdkConfig is { } config) world.Resources.Register("Pevo/ConfigData", config);
        // what scenes ask for is there with and without a window; a window host adds only the drawing
        Engine.UI.UiSetup.RegisterEvents(world);
        Engine.Physics.PhysicsWorld.Attach(world);
        Ads.PevoAdsCardTemplate.Register(world);
        SceneCatalog.RegisterAll(world);
    }
}
