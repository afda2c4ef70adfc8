using Engine.UI.Text;
using Raylib_cs;
using Engine.Threading;

namespace Engine.UI.Drawing;

/// <summary>
/// The shipped fonts on the GPU at a few pixel heights, loaded on first use. Only usable while a
/// window (and so a GL context) is open, except <see cref="Prepare"/>: rasterising a font is most
/// of its load and needs no GL context, so a height known to be needed soon is rasterised on a
/// worker and its first use only uploads it.
/// </summary>
internal sealed class GpuFonts : IDisposable
{
    private static readonly int[] Heights = [16, 24, 32, 48, 64, 96, 128];
    private readonly Dictionary<(bool Bold, int Height), Font?> loaded = new();
    private readonly Dictionary<(bool Bold, int Height), Task<(FontAtlasImage? Image, string? Problem)>> baking = new();

    /// <summary>The height the fonts are loaded at for text <paramref name="pixelHeight"/> tall: the smallest that is at least that (the largest for bigger text).</summary>
    public static int HeightFor(float pixelHeight)
    {
        foreach (var h in Heights)
            if (h >= pixelHeight) return h;
        return Heights[^1];
    }

    /// <summary>Starts rasterising the font for text <paramref name="pixelHeight"/> tall on a worker, unless it is loaded or under way. Any thread.</summary>
    public void Prepare(bool bold, float pixelHeight)
    {
        var key = (Bold: bold, Height: HeightFor(pixelHeight));
        lock (baking)
        {
            if (baking.ContainsKey(key)) return;
            lock (loaded)
                if (loaded.ContainsKey(key)) return;
            baking[key] = Task.Run(() => Bake(key.Bold, key.Height));
        }
    }

    /// <summary>True when the font for text <paramref name="pixelHeight"/> tall has been loaded (or found missing) already.</summary>
    public bool IsLoaded(bool bold, float pixelHeight)
    {
        var key = (Bold: bold, Height: HeightFor(pixelHeight));
        lock (loaded) return loaded.ContainsKey(key);
    }

    /// <summary>The smallest loaded height that is at least <paramref name="pixelHeight"/> (the largest for bigger text).</summary>
    public Font? Get(bool bold, float pixelHeight, Action<string> report)
    {
        var key = (Bold: bold, Height: HeightFor(pixelHeight));
        lock (loaded)
            if (loaded.TryGetValue(key, out var known)) return known;
        Task<(FontAtlasImage? Image, string? Problem)>? bake;
        lock (baking) baking.Remove(key, out bake);
        // a bake under way is waited for: the text is drawn this frame, and the wait is shorter than baking here
#pragma warning disable RS0030 // the bake was started before the first frame to be ready by it
        var (image, problem) = bake?.GetAwaiter().GetResult() ?? Bake(bold, key.Height);
#pragma warning restore RS0030
        Font? font = null;
        if (image is not null)
        {
            var uploaded = image.Upload();
            if (uploaded.Texture.Id == 0)
            {
                Raylib.UnloadFont(uploaded);
                problem = $"font '{UiFonts.PathOf(bold)}' could not be loaded at {key.Height} px: texts are not drawn";
            }
            else
            {
                Raylib.SetTextureFilter(uploaded.Texture, TextureFilter.Bilinear);
                font = uploaded;
            }
        }
        if (problem is not null) report(problem);
        lock (loaded) loaded[key] = font;
        return font;
    }

    private static (FontAtlasImage?, string?) Bake(bool bold, int height)
    {
        var image = FontAtlasImage.Bake(UiFonts.PathOf(bold), height, UiFonts.DrawnCodepoints.ToArray(), out var problem);
        return (image, problem);
    }

    public void Dispose()
    {
        lock (baking)
        {
            // a bake nobody took frees its image when it ends
            foreach (var bake in baking.Values)
                bake.ContinueWith(static t =>
                {
                    if (t.TryGetResult(out var baked)) baked.Image?.Dispose();
                }, TaskScheduler.Default);
            baking.Clear();
        }
        lock (loaded)
        {
            if (Raylib.IsWindowReady())
                foreach (var f in loaded.Values)
                    if (f is { } font) Raylib.UnloadFont(font);
            loaded.Clear();
        }
    }
}
