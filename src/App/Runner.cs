using Engine.Core;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Input;
using Engine.Storage;
using Game.Content;
using Platform.Settings;

namespace App;

/// <summary>Sets up a world from the run options and drives it with the headless or the window host.</summary>
public static class Runner
{
    public static int Run(RunOptions options, TextWriter error) => Run(options, error, afterRun: null);

    /// <param name="afterRun">Reads the world once a headless run's frames are over, before it is disposed (tests read the stand-ins' journals).</param>
    public static int Run(RunOptions options, TextWriter error, Action<World>? afterRun)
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
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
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

        // every output is checked before a world or a window exists
        if (options.DataDir is { } dataDir && CheckDataDir(dataDir) is { } dataDirError)
        {
            error.WriteLine("--data-dir: " + dataDirError);
            return 2;
        }
        if (options.LogPath is { } logPath && OutputFileError("--log", logPath) is { } logError)
        {
            error.WriteLine(logError);
            return 2;
        }
        StreamWriter? recordFile = null;
        if (options.RecordPath is { } recordPath && !TryOpenRecord(recordPath, error, out recordFile)) return 2;

        try
        {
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
            // a full collection blocks every thread; in a game it would stall a frame (a level load
            // crosses the large-object budget), so full collections run in the background
            System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
            // paints the panels and compiles the JSON and physics paths beside the start-up, so the first frames, the first level and the first landing piece do not stall
            _ = Game.Content.StartupWarmUp.Start();
            if (!options.Headless)
                return WindowLauncher.Run(options, () => SetUp(settings, options, platform, error), script, error, recordFile);
            if (SetUp(settings, options, platform, error) is not { } made) return 2;
            using (made.World)
            {
                var code = RunHeadless(made.World, options, script, made.Scene, recordFile, error);
                if (code == 0 && script is not null) ReportReplay(made.World, options.InputPath!);
                afterRun?.Invoke(made.World);
                return code;
            }
        }
        finally
        {
            CloseQuietly(recordFile);
        }
    }

    /// <summary>A world set up for the run and the scene it opens first.</summary>
    internal sealed record StartedWorld(World World, int Scene);

    /// <summary>
    /// The world with the outside SDKs in it and the scene to open resolved; none (with the reason
    /// written to <paramref name="error"/>) when the world cannot start or a scene name is unknown.
    /// </summary>
    internal static StartedWorld? SetUp(WorldSettings settings, RunOptions options, PlatformSettings platform, TextWriter error)
    {
        World world;
        try
        {
            world = GameSetup.CreateWorld(settings);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine("cannot start: " + e.Message);
            return null;
        }
        try
        {
            Composition.AddOutsideSdks(world, platform, options.ServerUrl);
            int sceneIndex;
            if (options.Scene is not null)
            {
                if (!world.Scenes.TryResolve(options.Scene, out sceneIndex))
                {
                    error.WriteLine($"--scene: no scene '{Echo.Short(options.Scene)}' (known: {KnownScenes(world)})");
                    world.Dispose();
                    return null;
                }
            }
            else sceneIndex = SceneCatalog.DefaultScene(world);
            if (options.AfterStartup is not null)
            {
                if (!world.Scenes.TryResolve(options.AfterStartup, out var next))
                {
                    error.WriteLine($"--after-startup: no scene '{Echo.Short(options.AfterStartup)}' (known: {KnownScenes(world)})");
                    world.Dispose();
                    return null;
                }
                if (next == 0)
                {
                    error.WriteLine("--after-startup: the start-up cannot open scene 0, the start-up itself");
                    world.Dispose();
                    return null;
                }
                world.SetService(new PevoSdk.StartupSettings { SceneAfterStartup = next });
            }
            return new StartedWorld(world, sceneIndex);
        }
        catch
        {
            world.Dispose();
            throw;
        }
    }

    private static string KnownScenes(World world)
    {
        var known = string.Join(", ", world.Scenes.All.Select(s => $"{s.Index} {s.Name}"));
        return known.Length == 0 ? "none" : known;
    }

    // a replay that ends silently leaves the person guessing whether it did anything (frames count from 0)
    internal static void ReportReplay(World world, string inputPath)
    {
        var name = Path.GetFileName(inputPath);
        if (world.FindFirst<SugarManager>() is { } carving)
            world.Console.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"replay of {name}: the level on screen has scored {carving.score:0.##}"));
        var played = $"replay of {name}: {world.Clock.FrameCount + 1} frames played";
        if (world.FindFirst<DataManager>() is not { playerData: { } memory } data)
        {
            world.Console.Info(played);
            return;
        }
        // what the summary calls saved is what the player file holds: a save the disk refused reached no level
        if (!TextFile.TryRead(data.filePath, out var text, out var problem))
        {
            world.Console.Info($"{played}, no level saved ({Path.GetFileName(data.filePath)}: {problem}; the game reached level {memory.level})");
            return;
        }
        if (!Engine.Json.JsonForm.TryFromJson<PlayerData>(text, out var onDisk, out var error) || onDisk is null)
        {
            world.Console.Info($"{played}, no level saved ({Path.GetFileName(data.filePath)} does not parse: {error.ReplaceLineEndings(" ")}; the game reached level {memory.level})");
            return;
        }
        world.Console.Info(onDisk.level == memory.level
            ? $"{played}, saved level {onDisk.level}"
            : $"{played}, saved level {onDisk.level} (the game reached level {memory.level}, which could not be saved)");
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

    /// <summary>Why <paramref name="path"/> cannot be the persistent data folder, or none.</summary>
    private static string? CheckDataDir(string path)
    {
        var kind = FileEntry.KindOf(path);
        if (kind == EntryKind.Folder) return null;
        if (kind != EntryKind.Missing) return $"{path} is {FileEntry.Describe(kind)}, not a folder";
        try
        {
            Directory.CreateDirectory(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return $"cannot create {path}: {e.Message}";
        }
    }

    /// <summary>
    /// Opens the record file and writes its first line at once, so a folder, a missing folder or a
    /// full device is reported now rather than in the middle of the run.
    /// </summary>
    /// <summary>
    /// Why an output file named on the command line cannot be written, or none: the log and the
    /// recording are treated alike, and neither makes a folder that is not there.
    /// </summary>
    private static string? OutputFileError(string option, string path)
    {
        if (FileEntry.KindOf(path) == EntryKind.Folder) return $"{option}: {path} is a folder, not a file";
        // opening one to write waits until something reads it: the run would hang before its first frame
        if (FileEntry.IsPipe(path)) return $"{option}: {path} is a FIFO or a socket, not a file: opening it would wait for a reader";
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        return !string.IsNullOrEmpty(folder) && FileEntry.KindOf(folder) != EntryKind.Folder
            ? $"{option}: there is no folder {folder}"
            : null;
    }

    private static bool TryOpenRecord(string path, TextWriter error, out StreamWriter? writer)
    {
        writer = null;
        if (OutputFileError("--record", path) is { } recordError)
        {
            error.WriteLine(recordError);
            return false;
        }
        try
        {
            writer = new StreamWriter(path);
            writer.WriteLine(InputRecorder.Header);
            writer.Flush();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error.WriteLine($"--record: cannot write {path}: {e.Message}");
            CloseQuietly(writer);
            writer = null;
            return false;
        }
    }

    private static int RunHeadless(World world, RunOptions options, InputScript? script, int sceneIndex, StreamWriter? recordFile, TextWriter error)
    {
        if (recordFile is not null)
            world.Console.Warning("--record has nothing to record without a window; the file will hold the scripted input");
        var host = new HeadlessHost(world, options.Step ?? HeadlessHost.DefaultStep, script) { WaitForOutsideWork = options.Settle };
        InputRecorder? recorder = null;
        if (recordFile is not null)
        {
            recorder = new InputRecorder(script ?? (IInputSource)new NoInput(), recordFile, writeHeader: false);
            host.Input = recorder;
        }
        if (sceneIndex >= 0) world.LoadSceneNow(sceneIndex);
        var frames = options.Frames ?? 600;
        var stop = new StopFlag();
        using var signals = recordFile is null ? null : new StopSignals(stop.Set);
        for (long i = 0; i < frames && !stop.IsSet; i++) host.Frame();
        recorder?.Dispose();
        var code = ReportRecording(recorder, options, error);
        return signals?.ExitCode(code) ?? code;
    }

    /// <summary>A recording that stopped half-way (a disk that filled up) makes the run's exit non-zero.</summary>
    internal static int ReportRecording(InputRecorder? recorder, RunOptions options, TextWriter error)
    {
        if (recorder?.Failure is not { } failure) return 0;
        error.WriteLine($"--record: writing {options.RecordPath} stopped: {failure}");
        return 1;
    }

    private static void CloseQuietly(StreamWriter? writer)
    {
        try
        {
            writer?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the failure has been reported where it happened
        }
    }

    /// <summary>Set from a signal handler's thread, read by the frame loop.</summary>
    private sealed class StopFlag
    {
        private volatile bool set;

        public bool IsSet => set;

        public void Set() => set = true;
    }

    private sealed class NoInput : IInputSource
    {
        public void Poll(long frame, InputState state) { }
    }
}
