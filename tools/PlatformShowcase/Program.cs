using System.CommandLine;
using Engine.Window;
using Game.Content;
using Platform;
using Platform.Haptics;
using PlatformShowcase;
using ToolSupport;

// Opens the game scene in a window and drives the outside SDKs' stand-ins through one scene of
// their own (an interstitial, a rewarded ad, the banner, the mediation debugger, the rating sheet,
// the social platform's screen), saving a screenshot at its frame. For docs/screenshots.
var sceneArg = ToolCommand.Positional("scene", "What to show: " + string.Join(", ", Showcase.Scenes.Keys));
sceneArg.Validators.Add(r =>
{
    foreach (var token in r.Tokens)
        if (!token.Value.StartsWith('-') && !Showcase.Scenes.ContainsKey(token.Value))
            r.AddError($"no scene '{token.Value}'; scenes: {string.Join(", ", Showcase.Scenes.Keys)}");
});
var outArg = ToolCommand.Positional("out", "The PNG to write");
var serverOption = new Option<string?>("--server") { Description = "Base URL of a running stand-in server (the traffic scene sends to it) [default: none]", HelpName = "URL" };
var root = new RootCommand("Shows one of the outside SDKs' stand-ins over the game in a window and saves a screenshot") { sceneArg, outArg, serverOption };
root.SetAction(result => Show(Showcase.Scenes[result.GetValue(sceneArg)!], result.GetValue(outArg)!, result.GetValue(serverOption)));
return ToolCommand.Invoke(root, args);

static int Show(Showcase scene, string outPath, string? server)
{
    using var data = ScratchFolder.Create("platform-showcase");
    using var world = GameSetup.CreateWorld(new WorldSettings { PersistentFolder = data.Path, Seed = 11, ServerUrl = server });
    HapticsStandIn.Install(world);
    PlatformServices.Register(world, scene.Settings, server);
    var options = new WindowOptions
    {
        Width = 540,
        Height = 960,
        FixedStep = 1f / 60f,
        MaxFrames = scene.ShotFrame + 1,
        Screenshots = [(scene.ShotFrame, Path.GetFullPath(outPath))],
    };
    using var host = new WindowHost(world, options);
    if (!WindowHost.OpenWindow(options, world.Console))
    {
        Console.Error.WriteLine("no window could be opened (try xvfb-run)");
        return 1;
    }
    world.LoadSceneNow(1);
    var driver = world.CreateObject("ShowcaseDriver");
    driver.SurviveSceneChanges();
    driver.Add(new Driver { steps = scene.Steps });
    return host.Run();
}
