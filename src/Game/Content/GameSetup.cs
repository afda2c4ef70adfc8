using Engine.Core;

namespace Game.Content;

/// <summary>Builds the world a run plays in: its services and every registered scene.</summary>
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
        world.App.ScreenWidth = settings.ScreenWidth;
        world.App.ScreenHeight = settings.ScreenHeight;
        world.SetService(new PevoSdk.ServerAddresses(settings.ServerUrl ?? PevoSdk.ServerAddresses.DefaultServer));
        if (settings.SdkConfig is { } config) world.Resources.Register("Pevo/ConfigData", config);
        // pointer hits and clicks work with and without a window; the window adds the UI's drawing
        Engine.UI.UiSetup.RegisterEvents(world);
        Ads.PevoAdsCardTemplate.Register(world);
        SceneCatalog.RegisterAll(world);
    }
}
