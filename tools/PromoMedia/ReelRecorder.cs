using Engine.Rendering;
using Engine.Window;
using Game.Content;
using ToolSupport;

namespace PromoMedia;

/// <summary>
/// Plays a title's reel in a hidden window at a fixed step of 1/24 s and hands out each drawn frame,
/// RGBA with the top row first and every pixel opaque. The window is <see cref="Supersample"/> times
/// the clip's size and each frame is averaged down to it: the software renderers the media are made
/// with draw no smoothed edges of their own.
/// </summary>
internal static class ReelRecorder
{
    public const int Supersample = 2;

    /// <summary>Records <paramref name="frames"/> frames of the reel; false, with the reason on standard error, when no window opens.</summary>
    public static bool Record(PromoTitle title, ClipKind kind, int frames, Action<PixelTexture> frame)
    {
        var format = ClipFormat.Of(kind);
        var options = new WindowOptions
        {
            Width = format.Width * Supersample,
            Height = format.Height * Supersample,
            Title = "promo reel",
            FixedStep = 1f / ClipFormat.FramesPerSecond,
            Resizable = false,
            Hidden = true,
            Unpaced = true,
        };
        using var data = ScratchFolder.Create("promo-media");
        using var world = GameSetup.CreateWorld(new WorldSettings { PersistentFolder = data.Path, Seed = 5, EchoConsole = true });
        world.Screen.Resize(options.Width, options.Height);
        if (!WindowHost.OpenWindow(options, world.Console)) return false;
        try
        {
            using var host = new WindowHost(world, options);
            ReelScene.Register(world, title, kind);
            world.LoadSceneNow(ReelScene.SceneIndex);
            for (var i = 0; i < frames; i++)
            {
                var drawn = host.Frame(capture: true);
                if (drawn is null) return false;
                frame(Shrink(drawn, format.Width, format.Height));
            }
        }
        finally
        {
            Raylib_cs.Raylib.CloseWindow();
        }
        return true;
    }

    /// <summary>Each output pixel is the mean of its block of the drawn frame, made opaque.</summary>
    internal static PixelTexture Shrink(PixelTexture drawn, int width, int height)
    {
        var kx = drawn.Width / width;
        var ky = drawn.Height / height;
        var output = new byte[width * height * 4];
        var source = drawn.Pixels;
        var block = kx * ky;
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                int r = 0, g = 0, b = 0;
                for (var dy = 0; dy < ky; dy++)
                {
                    var row = ((y * ky + dy) * drawn.Width + x * kx) * 4;
                    for (var dx = 0; dx < kx; dx++)
                    {
                        var i = row + dx * 4;
                        r += source[i];
                        g += source[i + 1];
                        b += source[i + 2];
                    }
                }
                var o = (y * width + x) * 4;
                output[o] = (byte)((r + block / 2) / block);
                output[o + 1] = (byte)((g + block / 2) / block);
                output[o + 2] = (byte)((b + block / 2) / block);
                output[o + 3] = 255;
            }
        return new PixelTexture(width, height, output) { Name = "reel frame" };
    }
}
