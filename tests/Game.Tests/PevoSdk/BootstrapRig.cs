using Engine.Core;
using Engine.Resources;
using Engine.UI;
using Game.Content;
using Game.Tests.Framework;
using PevoSdk;
using Platform.Settings;

namespace Game.Tests.PevoSdk;

/// <summary>
/// A headless world set up as the program sets it up (shipped assets, every scene, the SDK's
/// templates), with its own data folders and a server address that answers nothing unless a
/// test gives one. <see cref="Open"/> starts scene 0, the SDK's bootstrap.
/// </summary>
internal sealed class BootstrapRig : IDisposable
{
    // a port nothing listens on: a lookup there fails at once
    public static readonly string NoServer = "http://127.0.0.1:" + TestSupport.LoopbackServer.ClosedPort();

    /// <param name="persistent">A data folder of the test's own, so that a second rig can play a later run.</param>
    /// <param name="platform">The outside SDKs' stand-in settings; by default a phone where consent applies.</param>
    public BootstrapRig(ConfigData? config = null, bool offline = false, string? server = null, string? persistent = null,
        PlatformSettings? platform = null)
    {
        T = new TestWorld(persistent);
        World.Folders.BuiltInFolder = GameSetup.BuiltInDataFolder;
        World.Resources.AssetsFolder = GameSetup.AssetsFolder;
        World.Resources.ReportError = World.Console.Error;
        World.Resources.AddLoader(new Engine.Images.SpriteLoader());
        World.Resources.AddLoader(new JsonAssetLoader());
        UiSetup.RegisterEvents(World);
        SceneCatalog.RegisterAll(World);
        World.SetService(new ServerAddresses(server ?? NoServer));
        World.Network.Offline = offline;
        if (config is not null) World.Resources.Register("Pevo/ConfigData", config);
        // no uplink: the stand-ins send nothing to a dashboard
        Platform.PlatformServices.Register(World, (platform ?? new PlatformSettings()) with { Uplink = false }, server ?? NoServer);
    }

    public TestWorld T { get; }

    public World World => T.World;

    public Engine.Hosting.HeadlessHost Host => T.Host;

    public List<string> Lines => T.Lines;

    public PevoCore Core => PevoCore.instance!;

    /// <summary>The shipped configuration with some values changed.</summary>
    public static ConfigData Shipped(Action<ConfigData>? change = null)
    {
        var text = File.ReadAllText(Path.Combine(GameSetup.AssetsFolder, "Pevo", "ConfigData.json"));
        var config = Engine.Json.JsonForm.FromJson<ConfigData>(text)!;
        change?.Invoke(config);
        return config;
    }

    public BootstrapRig Open()
    {
        World.LoadSceneNow(0);
        return this;
    }

    /// <summary>Stores consent as an earlier run would have.</summary>
    public BootstrapRig WithStoredConsent()
    {
        World.Preferences.SetInt(Advertisements.GDPR_CONSENT, 1);
        World.Preferences.Save();
        return this;
    }

    public bool InGameScene => World.ActiveScene.Index == 1;

    public SceneObject LoadingScreen => Core.loading!.Owner.Parent!;

    public void Tap(SceneObject target)
    {
        var centre = target.Rect().ScreenRect.Center;
        Host.PressPointer(centre.X, centre.Y);
        Host.Frame();
        Host.ReleasePointer(centre.X, centre.Y);
        Host.Frame();
    }

    public void Dispose() => T.Dispose();
}
