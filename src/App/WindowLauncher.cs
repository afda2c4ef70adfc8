using Engine.Core;
using Engine.Input;
using Engine.UI;
using Engine.Window;

namespace App;

/// <summary>Opens the game window and runs the world in it.</summary>
internal static class WindowLauncher
{
    /// <summary>Names a file for a per-frame timing log of the window (see <see cref="FrameTimingLog"/>).</summary>
    public const string FrameLogVariable = "SUGARCARVE_FRAME_LOG";

    public static int Run(World world, RunOptions options, InputScript? script, int sceneIndex, TextWriter error, StreamWriter? recordFile)
    {
        InputRecorder? recorder = null;
        FrameTimingLog? frameLog = null;
        if (Environment.GetEnvironmentVariable(FrameLogVariable) is { Length: > 0 } frameLogPath)
        {
            frameLog = FrameTimingLog.Open(frameLogPath, out var logError);
            if (frameLog is null)
            {
                error.WriteLine($"{FrameLogVariable}: cannot write {frameLogPath}: {logError}");
                return 2;
            }
        }
        var windowOptions = new WindowOptions
        {
            Width = options.Width,
            Height = options.Height,
            MaxFrames = options.Frames,
            Screenshots = options.Screenshots,
            FixedStep = options.Step,
            InputSource = script,
            Recorder = recordFile is null ? null : source => recorder = new InputRecorder(source, recordFile, writeHeader: false),
            FrameLog = frameLog,
        };
        try
        {
            using var host = new WindowHost(world, windowOptions);
            // the UI renderer draws over the 3D pass by its place in the draw phase
            UiSetup.Register(world);
            if (!WindowHost.OpenWindow(windowOptions, world.Console))
            {
                error.WriteLine("no window could be opened (is there a display? try xvfb-run, or --headless)");
                return 1;
            }
            if (sceneIndex >= 0) world.LoadSceneNow(sceneIndex);
            var exit = host.Run();
            recorder?.Dispose();
            var recording = Runner.ReportRecording(recorder, options, error);
            return exit != 0 ? exit : recording;
        }
        finally
        {
            recorder?.Dispose();
            frameLog?.Dispose();
        }
    }
}
