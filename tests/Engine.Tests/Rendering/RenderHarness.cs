using System.Collections.Concurrent;
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Window;

namespace Engine.Tests.Rendering;

/// <summary>Every test that draws in the real window belongs to this collection (one window per process).</summary>
[CollectionDefinition("window")]
public sealed class WindowCollection : ICollectionFixture<RenderWindow>
{
}

/// <summary>
/// The process's one window (540 x 960), opened once for the whole run, with a thread of its own:
/// GL calls only work on the thread that made the window, and xunit moves tests between threads.
/// Take it in a test class's constructor (<c>[Collection("window")]</c>) and draw through
/// <see cref="NewScene"/>. Without a display the collection's tests are skipped with the reason
/// (<see cref="WindowFactAttribute"/>).
/// </summary>
public sealed class RenderWindow : IDisposable
{
    public const int Width = 540;
    public const int Height = 960;

    private readonly BlockingCollection<(Action Work, TaskCompletionSource Done)> queue = new();
    private readonly Thread thread;

    public RenderWindow()
    {
        // without a display every test of the collection is skipped (WindowFact), so no window is needed
        if (WindowDisplay.SkipReason is not null)
        {
            thread = new Thread(() => { });
            queue.CompleteAdding();
            return;
        }
        thread = new Thread(Loop) { IsBackground = true, Name = "render-window" };
        thread.Start();
        var console = new Engine.Diagnostics.EngineConsole();
        var opened = Invoke(() => WindowHost.OpenWindow(new WindowOptions { Width = Width, Height = Height, Title = "engine tests", Resizable = false }, console));
        if (!opened)
        {
            queue.CompleteAdding();
            throw new InvalidOperationException("the test window could not be opened: " + string.Join("; ", console.Lines.Select(l => l.Text)));
        }
    }

    /// <summary>A fresh world drawn in this window; build it on any thread, render through it.</summary>
    public RenderScene NewScene() => new(this);

    public void Invoke(Action work)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        queue.Add((work, done));
        done.Task.GetAwaiter().GetResult();
    }

    public T Invoke<T>(Func<T> work)
    {
        T result = default!;
        Invoke(() => { result = work(); });
        return result;
    }

    private void Loop()
    {
        foreach (var (work, done) in queue.GetConsumingEnumerable())
        {
            try
            {
                work();
                done.SetResult();
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        }
    }

    public void Dispose()
    {
        if (queue.IsAddingCompleted) return;
        Invoke(Raylib_cs.Raylib.CloseWindow);
        queue.CompleteAdding();
        thread.Join(TimeSpan.FromSeconds(10));
    }
}

/// <summary>
/// A world with the window host's services (renderer, textures, screen) that runs frames in the
/// test window with a fixed 1/60 s step, unpaced, and reads back the last frame drawn.
/// </summary>
public sealed class RenderScene : IDisposable
{
    private readonly RenderWindow window;

    internal RenderScene(RenderWindow window)
    {
        this.window = window;
        World = new World();
        Host = window.Invoke(() => new WindowHost(World, new WindowOptions { FixedStep = 1f / 60f, Unpaced = true, InputSource = new NoInput() }));
    }

    public World World { get; }

    public WindowHost Host { get; }

    public RenderStats Stats => Host.Renderer.Stats;

    /// <summary>Runs <paramref name="frames"/> frames and returns the picture of the last (top row first).</summary>
    public Picture Render(int frames = 1)
    {
        if (frames < 1) throw new ArgumentOutOfRangeException(nameof(frames));
        return window.Invoke(() =>
        {
            for (var i = 0; i < frames - 1; i++) Host.Frame();
            return new Picture(Host.Frame(capture: true)!);
        });
    }

    /// <summary>Runs code on the window's thread (anything that touches the GPU).</summary>
    public void OnWindowThread(Action work) => window.Invoke(work);

    /// <summary>Adds a camera object at <paramref name="position"/> looking at <paramref name="target"/>.</summary>
    public Camera AddCamera(Vector3 position, Vector3 target, string name = "camera", bool main = true)
    {
        var obj = World.CreateObject(name);
        if (main) obj.Tag = Camera.MainTag;
        obj.Placement.Position = position;
        obj.Placement.LookAt(target);
        var camera = obj.Add<Camera>();
        camera.Background = new Colour(0f, 0f, 0f);
        return camera;
    }

    public MeshView AddMesh(Mesh mesh, Colour colour, Vector3 position, string name = "piece", bool lit = true)
    {
        var obj = World.CreateObject(name);
        obj.Placement.Position = position;
        var r = obj.Add<MeshView>();
        r.Mesh = mesh;
        r.Material = new Material(colour) { Lit = lit };
        return r;
    }

    /// <summary>Where a world point shows on this window (pixels, origin bottom-left).</summary>
    public static Vector2 ScreenSize => new(RenderWindow.Width, RenderWindow.Height);

    public void Dispose() => window.Invoke(() =>
    {
        Host.Dispose();
        World.Dispose();
    });

    private sealed class NoInput : Engine.Input.IInputSource
    {
        public void Poll(long frame, Engine.Input.InputState state) { }
    }
}

/// <summary>A read-back frame with probes in screen coordinates (origin bottom-left, y up).</summary>
public sealed class Picture
{
    public Picture(PixelTexture pixels) => Pixels = pixels;

    public PixelTexture Pixels { get; }

    public int Width => Pixels.Width;

    public int Height => Pixels.Height;

    /// <summary>The colour at a screen point (bottom-left origin), bytes 0..255.</summary>
    public (int R, int G, int B) At(float x, float y)
    {
        var px = Math.Clamp((int)MathF.Floor(x), 0, Width - 1);
        var py = Math.Clamp(Height - 1 - (int)MathF.Floor(y), 0, Height - 1);
        var (r, g, b, _) = Pixels.GetPixel(px, py);
        return (r, g, b);
    }

    public (int R, int G, int B) At(Vector2 p) => At(p.X, p.Y);

    public static float Brightness((int R, int G, int B) c) => (c.R + c.G + c.B) / 3f;

    /// <summary>The middle (screen coordinates) of the pixels matching <paramref name="match"/>, and how many there are.</summary>
    public (Vector2 Centre, int Count) Centroid(Func<(int R, int G, int B), bool> match)
    {
        var sum = Vector2.Zero;
        var count = 0;
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                var (r, g, b, _) = Pixels.GetPixel(x, y);
                if (!match((r, g, b))) continue;
                // pixel centres, flipped to bottom-left origin
                sum += new Vector2(x + 0.5f, Height - y - 0.5f);
                count++;
            }
        return (count == 0 ? new Vector2(float.NaN) : sum / count, count);
    }

    public void Save(string path) => Engine.Images.ImageEncoder.SavePng(Pixels, path, out _);
}
