using Engine.Core;
using Engine.Input;
using Engine.Threading;
using Engine.UI;
using Engine.Window;

namespace App;

/// <summary>Opens the game window and runs the world in it.</summary>
internal static class WindowLauncher
{
    /// <summary>Names a file for a per-frame timing log of the window (see <see cref="FrameTimingLog"/>).</summary>
    public const string FrameLogVariable = "SUGARCARVE_FRAME_LOG";

    /// <summary>The longest the window waits for the world built beside its opening (it takes well under a second).</summary>
    private static readonly TimeSpan BuildLimit = TimeSpan.FromMinutes(2);

    /// <summary>
    /// Builds the world with <paramref name="setUp"/> and loads its first scene on a worker while
    /// this thread opens the window: opening it is mostly waiting on the display and the graphics
    /// driver, and the world needs no window until its first frame is drawn. The world is handed
    /// over whole before that frame; from then on only this thread touches it.
    /// </summary>
    public static int Run(RunOptions options, Func<Runner.StartedWorld?> setUp, InputScript? script, TextWriter error, StreamWriter? recordFile)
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
            Unpaced = options.Unpaced,
            InputSource = script,
            Recorder = recordFile is null ? null : source => recorder = new InputRecorder(source, recordFile, writeHeader: false),
            FrameLog = frameLog,
        };
        try
        {
            WindowHost.PrepareOpening();
            var building = Task.Run(() => Build(setUp, windowOptions, options.Settle));
            var opened = WindowHost.OpenWindow(windowOptions, out var windowProblem);
            // this thread has nothing to do until the world is there; a build that never ends is named, not waited out
            if (!((IAsyncResult)building).AsyncWaitHandle.WaitOne(BuildLimit))
            {
                error.WriteLine($"cannot start: the world was not built within {BuildLimit.TotalSeconds:0} s");
                return 1;
            }
            if (!building.TryGetResult(out var built))
            {
                error.WriteLine("cannot start: " + (building.Exception?.GetBaseException().Message ?? "the world's building was cancelled"));
                return 2;
            }
            if (built is not var (world, host)) return 2;
            using (world)
            using (host)
            {
                // each frame's entry tells what the console said in it
                if (frameLog is not null) world.Console.LineWritten += line => frameLog.Note(line.Text);
                if (!opened)
                {
                    if (windowProblem is not null) world.Console.Error(windowProblem);
                    error.WriteLine("no window could be opened (is there a display? try xvfb-run, or --headless)");
                    return 1;
                }
                using var signals = recordFile is null ? null : new StopSignals(host.RequestStop);
                var exit = host.Run();
                if (exit == 0 && script is not null && signals?.Received is null or 0) Runner.ReportReplay(world, options.InputPath!);
                recorder?.Dispose();
                var recording = Runner.ReportRecording(recorder, options, error);
                var code = exit != 0 ? exit : recording;
                return signals?.ExitCode(code) ?? code;
            }
        }
        finally
        {
            recorder?.Dispose();
            frameLog?.Dispose();
        }
    }

    // everything here works without a window; what it leaves for the first frame is the drawing
    private static (World World, WindowHost Host)? Build(Func<Runner.StartedWorld?> setUp, WindowOptions windowOptions, bool settle)
    {
        if (setUp() is not { } started) return null;
        var world = started.World;
        try
        {
            var host = new WindowHost(world, windowOptions) { WaitForOutsideWork = settle };
            if (started.Scene >= 0) world.LoadSceneNow(started.Scene);
            world.GetService<UiRenderer>()?.PrepareFonts(world);
            return (world, host);
        }
        catch
        {
            // the host holds nothing on the GPU yet, and this thread may not touch the window
            world.Dispose();
            throw;
        }
    }
}
