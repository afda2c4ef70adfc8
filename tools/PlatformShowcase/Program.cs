using Engine.UI;
using Engine.Window;
using Game.Content;
using Platform;
using Platform.Haptics;
using PlatformShowcase;

// Opens the game scene in a window and drives the outside SDKs' stand-ins through one scene of
// their own (an interstitial, a rewarded ad, the banner, the mediation debugger, the rating sheet,
// the social platform's screen), saving a screenshot at its frame. For docs/screenshots.
//   dotnet run --project tools/PlatformShowcase -c Release -- SCENE OUT.png [--server URL]
if (args.Length < 2 || !Showcase.Scenes.ContainsKey(args[0]))
{
    Console.Error.WriteLine("usage: PlatformShowcase SCENE OUT.png [--server URL]; scenes: " + string.Join(", ", Showcase.Scenes.Keys));
    return 2;
}
var scene = Showcase.Scenes[args[0]];
string? server = args.Length >= 4 && args[2] == "--server" ? args[3] : null;

var data = Path.Combine(Path.GetTempPath(), "platform-showcase-" + Guid.NewGuid().ToString("N"));
using var world = GameSetup.CreateWorld(new WorldSettings { PersistentFolder = data, Seed = 11, ServerUrl = server });
HapticsStandIn.Install(world);
PlatformServices.Register(world, scene.Settings, server);
var options = new WindowOptions
{
    Width = 540,
    Height = 960,
    FixedStep = 1f / 60f,
    MaxFrames = scene.ShotFrame + 1,
    Screenshots = [(scene.ShotFrame, Path.GetFullPath(args[1]))],
};
using var host = new WindowHost(world, options);
UiSetup.Register(world);
if (!WindowHost.OpenWindow(options, world.Console))
{
    Console.Error.WriteLine("no window could be opened (try xvfb-run)");
    return 1;
}
world.LoadSceneNow(1);
var driver = world.CreateObject("ShowcaseDriver");
driver.SurviveSceneChanges();
driver.Add(new Driver { steps = scene.Steps });
var exit = host.Run();
try { Directory.Delete(data, recursive: true); } catch (IOException) { }
return exit;
