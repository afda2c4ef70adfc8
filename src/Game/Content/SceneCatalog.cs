using Engine.Core;
using Game.Content.Scenes;
using Game.Content.Sdk;

namespace Game.Content;

/// <summary>
/// Every scene of the app by index and short name: 0 "bootstrap" (the SDK's start-up),
/// 1 "game", then the demo and prototype scenes, 6 "sdktest" (the SDK test scene) and 7 "promo".
/// </summary>
public static class SceneCatalog
{
    public static void RegisterAll(World world)
    {
        world.Scenes.Register(0, BootstrapScene.Name, BootstrapScene.Build);
        SdkContent.Register(world);
        world.Scenes.Register(1, "game", GameScene.Build, GameScene.Prepare);
        world.Scenes.Register(2, "demo", DemoScene.Build);
        world.Scenes.Register(3, JoystickScene.Name, JoystickScene.BuildDynamic);
        world.Scenes.Register(4, RunnerScene.Name, RunnerScene.Build);
        world.Scenes.Register(5, JoystickScene.StaticName, JoystickScene.BuildStatic);
        world.Scenes.Register(SdkTestScene.Index, SdkTestScene.Name, SdkTestScene.Build);
        world.Scenes.Register(PromoScene.Index, PromoScene.Name, PromoScene.Build);
    }

    /// <summary>The scene a run opens when none is named: the bootstrap when it exists, else the game.</summary>
    public static int DefaultScene(World world) =>
        world.Scenes.Contains(0) ? 0 : world.Scenes.Contains(1) ? 1 : world.Scenes.All.Select(s => s.Index).DefaultIfEmpty(-1).First();
}
