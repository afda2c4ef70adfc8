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

    /// <summary>
    /// A texture filled from a function of each pixel's centre, in pixels with the origin at the
    /// bottom-left and y up (art drawn in code: panels, icons, gears).
    /// </summary>
    public static PixelTexture Paint(int width, int height, Func<System.Numerics.Vector2, Core.Colour> shade)
    {
        var texture = new PixelTexture(width, height);
        var px = texture.Pixels;
        for (var row = 0; row < height; row++)
        {
            var y = height - row - 0.5f;
            for (var col = 0; col < width; col++)
            {
                var c = shade(new System.Numerics.Vector2(col + 0.5f, y)).Clamped();
                var i = (row * width + col) * 4;
                px[i] = (byte)MathF.Round(c.r * 255f);
                px[i + 1] = (byte)MathF.Round(c.g * 255f);
                px[i + 2] = (byte)MathF.Round(c.b * 255f);
                px[i + 3] = (byte)MathF.Round(c.a * 255f);
            }
        }
        return texture;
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
