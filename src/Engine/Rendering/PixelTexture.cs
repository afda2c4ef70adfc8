namespace Engine.Rendering;

/// <summary>
/// An RGBA8 picture kept in memory (rows top to bottom). Decoded images, text atlases and video
/// frames are pixel textures; the window's renderer uploads one to the GPU when its
/// <see cref="Version"/> changes, and the headless host never needs a GPU.
/// </summary>
public sealed class PixelTexture
{
    public PixelTexture(int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(pixels));
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA bytes, row 0 is the top row.</summary>
    public byte[] Pixels { get; }

    /// <summary>Grows whenever the pixels change, so the GPU copy knows to refresh.</summary>
    public int Version { get; private set; }

    public string Name { get; set; } = "";

    public void MarkChanged() => Version++;

    public (byte R, byte G, byte B, byte A) GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }
}
