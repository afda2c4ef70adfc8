using Engine.Core;
using Engine.Input;
using Engine.UI;
using Engine.Window;

namespace App;

/// <summary>Opens the game window and runs the world in it.</summary>
internal static class WindowLauncher
{
    public static int Run(World world, RunOptions options, InputScript? script, int sceneIndex, TextWriter error)
    {
        StreamWriter? recordFile = null;
        InputRecorder? recorder = null;
        try
        {
            if (options.RecordPath is not null) recordFile = new StreamWriter(options.RecordPath);
            var windowOptions = new WindowOptions
            {
                Width = options.Width,
                Height = options.Height,
                MaxFrames = options.Frames,
                Screenshots = options.Screenshots,
                FixedStep = options.Step,
                InputSource = script,
                Recorder = recordFile is null ? null : source => recorder = new InputRecorder(source, recordFile),
            };
            using var host = new WindowHost(world, windowOptions);
            // the UI renderer draws over the 3D pass by its place in the draw phase
            UiSetup.Register(world);
            if (!WindowHost.OpenWindow(windowOptions, world.Console))
            {
                error.WriteLine("no window could be opened (is there a display? try xvfb-run, or --headless)");
                return 1;
            }
            if (sceneIndex >= 0) world.LoadSceneNow(sceneIndex);
            return host.Run();
        }
        catch (IOException e)
        {
            error.WriteLine($"cannot write {options.RecordPath}: {e.Message}");
            return 2;
        }
        finally
        {
            recorder?.Dispose();
            recordFile?.Dispose();
        }
    }
}
