using Raylib_cs;

namespace Engine.Rendering;

/// <summary>
/// GPU copies of <see cref="PixelTexture"/>s for drawing in the window. <see cref="Get"/> uploads a
/// texture on first use and again whenever its <see cref="PixelTexture.Version"/> has grown, so
/// code that changes pixels only calls <see cref="PixelTexture.MarkChanged"/>. Call <see cref="Get"/>
/// each frame you draw rather than keeping the returned handle: copies unused for
/// <see cref="EvictAfterFrames"/> frames are freed. Registered by the window host as a world
/// service; only usable while the window is open, on the window's thread.
/// </summary>
public sealed unsafe class TextureCache : IDisposable
{
    private sealed class Slot
    {
        public Texture2D Texture;
        public int Version;
        public long LastUsed;
    }

    private readonly Dictionary<PixelTexture, Slot> slots = new(ReferenceEqualityComparer.Instance);
    private readonly List<PixelTexture> evict = new();
    private long frame;

    public int EvictAfterFrames { get; set; } = 600;

    /// <summary>How many textures are on the GPU.</summary>
    public int Count => slots.Count;

    /// <summary>Smooth (bilinear) sampling for new uploads; off gives crisp pixels.</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>The GPU texture for <paramref name="texture"/>, uploaded or refreshed as needed.</summary>
    public Texture2D Get(PixelTexture texture)
    {
        if (slots.TryGetValue(texture, out var slot))
        {
            if (slot.Version != texture.Version)
            {
                fixed (byte* p = texture.Pixels) Raylib.UpdateTexture(slot.Texture, p);
                slot.Version = texture.Version;
            }
            slot.LastUsed = frame;
            return slot.Texture;
        }
        Texture2D gpu;
        fixed (byte* p = texture.Pixels)
        {
            var image = new Image
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(gpu, Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        slots[texture] = new Slot { Texture = gpu, Version = texture.Version, LastUsed = frame };
        return gpu;
    }

    /// <summary>Frees the GPU copy now (it is made again if drawn later).</summary>
    public void Release(PixelTexture texture)
    {
        if (!slots.Remove(texture, out var slot)) return;
        Raylib.UnloadTexture(slot.Texture);
    }

    /// <summary>Called once per frame by the renderer: frees copies nobody drew for a while.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 60 != 0) return;
        foreach (var (tex, slot) in slots)
            if (frame - slot.LastUsed > EvictAfterFrames) evict.Add(tex);
        foreach (var tex in evict) Release(tex);
        evict.Clear();
    }

    public void Dispose()
    {
        if (Raylib.IsWindowReady())
            foreach (var slot in slots.Values) Raylib.UnloadTexture(slot.Texture);
        slots.Clear();
    }
}
