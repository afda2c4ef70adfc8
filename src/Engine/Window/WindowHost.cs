using System.Diagnostics;
using Engine.Core;
using Engine.Hosting;
using Engine.Images;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;

namespace Engine.Window;

/// <summary>
/// Runs a world in a real window. The world comes composed as a headless run has it; making the host
/// adds only what presents it: the <see cref="Renderer3D"/> (a draw-phase system placed before the
/// UI's), the <see cref="TextureCache"/>, the <see cref="SceneLighting"/> and the UI's drawing. The
/// window's size becomes the world's <see cref="Device.Screen"/> before every frame. Each frame
/// is the shared <see cref="FrameHost"/> step with the real time since the last frame (or the
/// fixed step): before the input, the window's size, the clock's target frame rate (60 when it is
/// -1) and the desktop pointer; after it, app pause when the window is minimised or
/// restored and app focus when it loses or regains the focus; the world's frame drawn between
/// begin and end of drawing, then the screen overlays and the screenshots asked for this frame,
/// then present, and last the wait for the rest of the frame's slot at the target rate. Escape does
/// not close the window; the game reads it as a key.
/// </summary>
public sealed class WindowHost : FrameHost, IDisposable
{
    private readonly Stopwatch clock = new();
    private TimeSpan lastFrameStart;
    private bool started;
    private int pacedTo = int.MinValue;
    private double frameSlot;
    private double lastSlotEnd;
    private readonly AppStateWatch appState = new();
    private bool capture;
    private PixelTexture? picture;
    private bool disposed;
    private bool systemPointerShown = true;

    public WindowHost(World world, WindowOptions? options = null) : base(world)
    {
        Options = options ?? new WindowOptions();
        Renderer = world.GetService<Renderer3D>() ?? new Renderer3D();
        world.SetService(Renderer);
        if (!world.Systems.Contains(Renderer)) world.AddSystem(Renderer);
        Textures = world.GetService<TextureCache>() ?? new TextureCache();
        world.SetService(Textures);
        Renderer.Textures = Textures;
        SceneLighting.Of(world);
        UiSetup.RegisterDrawing(world);
        IInputSource input = Options.InputSource ?? new MouseKeyboardInput();
        if (Options.Recorder is not null) input = Options.Recorder(input);
        Input = input;
    }

    public WindowOptions Options { get; }

    public Renderer3D Renderer { get; }

    public TextureCache Textures { get; }

    public long FramesRun { get; private set; }

    private volatile bool stopRequested;

    /// <summary>Ends <see cref="Run"/> after the frame under way, as closing the window does; safe from any thread (a signal handler).</summary>
    public void RequestStop() => stopRequested = true;

    /// <summary>
    /// Opens the window if none is open, runs frames until it is closed or <see cref="WindowOptions.MaxFrames"/>
    /// have run, and closes the window it opened. 0 when it ran, 1 when no window could be opened.
    /// </summary>
    public int Run()
    {
        var opened = false;
        if (!Raylib.IsWindowReady())
        {
            if (!OpenWindow(Options, World.Console)) return 1;
            opened = true;
        }
        try
        {
            while (!Raylib.WindowShouldClose() && !stopRequested && (Options.MaxFrames is not { } max || FramesRun < max)) Frame();
        }
        finally
        {
            if (opened)
            {
                ReleaseGpu();
                Raylib.CloseWindow();
            }
        }
        return 0;
    }

    /// <summary>
    /// Runs one frame in the open window. With <paramref name="capture"/> the drawn picture is read
    /// back (before it is presented) and returned.
    /// </summary>
    public PixelTexture? Frame(bool capture = false)
    {
        if (!started)
        {
            clock.Start();
            started = true;
        }
        var now = clock.Elapsed;
        var elapsed = FramesRun == 0 ? 1f / 60f : (float)(now - lastFrameStart).TotalSeconds;
        lastFrameStart = now;
        this.capture = capture;
        picture = null;
        Options.FrameLog?.FrameStarts();
        RunOneFrame(Options.FixedStep ?? elapsed);
        Options.FrameLog?.Presented();
        WaitForFrameSlot();
        Options.FrameLog?.FrameEnds(World.Clock.FrameCount, World.ActiveScene.Index);
        FramesRun++;
        var shown = capture ? picture : null;
        picture = null;
        return shown;
    }

    protected override void BeforeInput()
    {
        World.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Pace();
        ShowSystemPointer(World.Screen.DrawnPointers <= 0);
    }

    protected override void AfterInput()
    {
        var (paused, focused) = appState.See(focused: Raylib.IsWindowFocused(), minimised: Raylib.IsWindowMinimized());
        if (paused is { } p) SetAppPaused(p);
        if (focused is { } f) SetAppFocused(f);
    }

    protected override void BeforeRun() => Raylib.BeginDrawing();

    protected override void AfterRun()
    {
        Renderer.DrawOverlays(World);
        Rlgl.DrawRenderBatchActive();
        var frame = World.Clock.FrameCount;
        foreach (var (at, path) in Options.Screenshots)
        {
            if (at != frame) continue;
            picture ??= ReadBackBuffer();
            if (!ImageEncoder.SavePng(picture, path, out var error)) World.Console.Error($"screenshot {path}: {error}");
            else World.Console.Info($"screenshot of frame {frame} written to {path}");
        }
        if (capture) picture ??= ReadBackBuffer();
        Options.FrameLog?.SwapStarts();
        Raylib.EndDrawing();
    }

    /// <summary>Reads what has been drawn so far this frame (RGBA, top row first).</summary>
    public static unsafe PixelTexture ReadBackBuffer()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return new PixelTexture(image.Width, image.Height, bytes) { Name = "screen" };
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Opens the process's one window; false (with a console line) when there is no display or it fails.</summary>
    public static bool OpenWindow(WindowOptions options, Diagnostics.EngineConsole? console = null)
    {
        var opened = OpenWindow(options, out var problem);
        if (problem is not null) console?.Error(problem);
        return opened;
    }

    /// <summary>
    /// Starts, on workers, what opening the window needs and what can be done before it (loading the
    /// GL libraries, a lookup in the window library's file), so that
    /// <see cref="OpenWindow(WindowOptions, out string?)"/> finds it done. Call it as early as a window
    /// is known to be likely; calling it again does nothing.
    /// </summary>
    public static void PrepareOpening()
    {
        GlibcMemory.Tune();
        GraphicsDriver.StartLoading();
        WindowEventQueue.Prepare();
    }

    /// <summary>Opens the process's one window; false, with the reason, when there is no display or it fails.</summary>
    public static bool OpenWindow(WindowOptions options, out string? problem)
    {
        problem = null;
        if (Raylib.IsWindowReady()) return true;
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            problem = "window: no display (DISPLAY is not set); start Xvfb or run headless";
            return false;
        }
        GlibcMemory.Tune();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = 0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.Multisample) flags |= ConfigFlags.Msaa4xHint;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            problem = "window: the window could not be opened";
            return false;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        // the host paces its frames itself, after presenting (see WaitForFrameSlot)
        Raylib.SetTargetFPS(0);
        WindowEventQueue.TryInstall();
        return true;
    }

    private void Pace()
    {
        var target = Options.Unpaced ? 0 : World.Clock.TargetFrameRate > 0 ? World.Clock.TargetFrameRate : 60;
        if (target == pacedTo) return;
        pacedTo = target;
        frameSlot = target > 0 ? 1.0 / target : 0;
    }

    /// <summary>
    /// Waits out the rest of the frame's slot after the picture is presented. The host paces rather
    /// than the window library, whose end of drawing would wait before it returns, so that the
    /// moment of presenting is seen (the frame log's presented interval).
    /// </summary>
    private void WaitForFrameSlot()
    {
        var now = clock.Elapsed.TotalSeconds;
        var spent = now - lastSlotEnd;
        if (frameSlot > 0 && spent < frameSlot && lastSlotEnd > 0) Raylib.WaitTime(frameSlot - spent);
        lastSlotEnd = clock.Elapsed.TotalSeconds;
    }

    private void ShowSystemPointer(bool show)
    {
        if (systemPointerShown == show) return;
        systemPointerShown = show;
        if (show) Raylib.ShowCursor();
        else Raylib.HideCursor();
    }

    private void ReleaseGpu()
    {
        Renderer.Dispose();
        Textures.Dispose();
    }

    /// <summary>Frees the GPU resources of this world's renderer (the window stays open if it was open before).</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (Raylib.IsWindowReady()) ReleaseGpu();
    }
}
