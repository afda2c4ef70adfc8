using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Game.Content;
using Platform.Settings;

namespace App;

/// <summary>Sets up a world from the run options and drives it with the headless or the window host.</summary>
public static class Runner
{
    public static int Run(RunOptions options, TextWriter error)
    {
        InputScript? script = null;
        if (options.InputPath is not null)
        {
            try
            {
                script = InputScript.Load(options.InputPath);
            }
            catch (InputScriptException e)
            {
                error.WriteLine($"{options.InputPath}: {e.Message}");
                return 2;
            }
            catch (IOException e)
            {
                error.WriteLine($"cannot read {options.InputPath}: {e.Message}");
                return 2;
            }
        }

        if (!TryPlatformSettings(options, out var platform, out var platformError))
        {
            error.WriteLine(platformError);
            return 2;
        }

        PevoSdk.ConfigData? sdkConfig = null;
        if (options.SdkConfigPath is not null)
        {
            if (!SdkConfigFile.TryLoad(options.SdkConfigPath, out sdkConfig, out var problem, out var ignored))
            {
                error.WriteLine($"--sdk-config: {problem}");
                return 2;
            }
            foreach (var name in ignored)
                error.WriteLine($"--sdk-config: {options.SdkConfigPath} has no field \"{name}\" in the configuration's form; it is ignored");
        }

        var settings = new WorldSettings
        {
            PersistentFolder = options.DataDir ?? WorldSettings.DefaultDataPath(),
            BuiltInFolder = options.BuiltInData,
            Seed = options.Seed,
            Offline = options.Offline,
            LogPath = options.LogPath,
            ServerUrl = options.ServerUrl,
            SdkConfig = sdkConfig,
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
        };
        // compiles the physics paths beside the start-up, so the first level and the first landing piece do not stall
        _ = Engine.Physics.PhysicsWarmUp.Start();
        using var world = GameSetup.CreateWorld(settings);
        Composition.AddOutsideSdks(world, platform, options.ServerUrl);

        int sceneIndex;
        if (options.Scene is not null)
        {
            if (!world.Scenes.TryResolve(options.Scene, out sceneIndex))
            {
                var known = string.Join(", ", world.Scenes.All.Select(s => $"{s.Index} {s.Name}"));
                error.WriteLine($"--scene: no scene '{options.Scene}' (known: {(known.Length == 0 ? "none" : known)})");
                return 2;
            }
        }
        else sceneIndex = SceneCatalog.DefaultScene(world);

        if (options.Headless) return RunHeadless(world, options, script, sceneIndex);
        return WindowLauncher.Run(world, options, script, sceneIndex, error);
    }

    /// <summary>The stand-ins' settings: the defaults, then the file, then each --platform-set, then --advertising-id.</summary>
    public static bool TryPlatformSettings(RunOptions options, out PlatformSettings settings, out string error)
    {
        settings = new PlatformSettings();
        error = "";
        if (options.PlatformSettingsFile is { } file
            && !PlatformSettingsParser.TryApplyFile(settings, file, out settings, out var fileError))
        {
            error = "--platform-settings: " + fileError;
            return false;
        }
        foreach (var assignment in options.PlatformSets)
        {
            if (!PlatformSettingsParser.TryApply(settings, assignment, out settings, out var setError))
            {
                error = "--platform-set: " + setError;
                return false;
            }
        }
        if (options.AdvertisingId is { } id
            && !PlatformSettingsParser.TrySet(settings, "attribution.advertisingId", id, out settings, out var idError))
        {
            error = "--advertising-id: " + idError;
            return false;
        }
        return true;
    }

    private static int RunHeadless(World world, RunOptions options, InputScript? script, int sceneIndex)
    {
        if (options.RecordPath is not null)
            world.Console.Warning("--record has nothing to record without a window; the file will hold the scripted input");
        var host = new HeadlessHost(world, options.Step ?? HeadlessHost.DefaultStep, script);
        if (options.RecordPath is not null)
        {
            var writer = new StreamWriter(options.RecordPath);
            host.Input = new InputRecorder(script ?? (IInputSource)new NoInput(), writer);
        }
        if (sceneIndex >= 0) world.LoadSceneNow(sceneIndex);
        var frames = options.Frames ?? 600;
        for (long i = 0; i < frames; i++) host.Frame();
        (host.Input as IDisposable)?.Dispose();
        return 0;
    }

    private sealed class NoInput : IInputSource
    {
        public void Poll(long frame, InputState state) { }
    }
}
