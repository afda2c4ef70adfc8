using System.Numerics;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Images;

/// <summary>
/// Decodes PNG and JPEG bytes into pixel textures and sprites, without a window. The format is
/// told from the bytes, not from a file name. Failures come back as false with the reason.
/// </summary>
public static class ImageDecoder
{
    private static readonly byte[] PngMagic = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The widest and tallest image decoded (64 MB of pixels); a larger one is refused from its header.</summary>
    public const int MaxSide = 4096;

    /// <summary>"png", "jpg", or none when the bytes are neither.</summary>
    public static string? Sniff(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= 8 && bytes[..8].SequenceEqual(PngMagic)) return "png";
        if (bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF) return "jpg";
        return null;
    }

    public static unsafe bool TryDecode(byte[]? bytes, out PixelTexture? texture, out string error)
    {
        texture = null;
        if (bytes is null || bytes.Length == 0)
        {
            error = "no image data";
            return false;
        }
        var kind = Sniff(bytes);
        if (kind is null)
        {
            error = "the data is not a PNG or JPEG image";
            return false;
        }
        // a decoder given a huge announced size allocates and fills all of it before it fails
        if (ImageSize.TryRead(bytes, out var announcedWidth, out var announcedHeight)
            && (announcedWidth > MaxSide || announcedHeight > MaxSide))
        {
            error = $"the {kind.ToUpperInvariant()} image is {announcedWidth} x {announcedHeight} pixels, larger than the {MaxSide} x {MaxSide} allowed";
            return false;
        }
        RaylibLog.Quiet();
        Image image;
        try
        {
            image = Raylib.LoadImageFromMemory("." + kind, bytes);
        }
        catch (Exception e)
        {
            error = $"the {kind.ToUpperInvariant()} image could not be decoded: {e.Message}";
            return false;
        }
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            if (image.Data != null) Raylib.UnloadImage(image);
            error = $"the {kind.ToUpperInvariant()} image could not be decoded (corrupt or truncated)";
            return false;
        }
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            if (image.Data == null || image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                error = $"the {kind.ToUpperInvariant()} image has a pixel format that cannot be converted";
                return false;
            }
            var pixels = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            texture = new PixelTexture(image.Width, image.Height, pixels);
            error = "";
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Decodes an image into a sprite whose pivot is <paramref name="pivotPixels"/> (from the
    /// bottom-left), or the centre when none is given.
    /// </summary>
    public static bool TryDecodeSprite(byte[]? bytes, Vector2? pivotPixels, out Sprite? sprite, out string error, string name = "", Vector4 border = default)
    {
        sprite = null;
        if (!TryDecode(bytes, out var texture, out error)) return false;
        texture!.Name = name;
        var pivot = pivotPixels ?? new Vector2(texture.Width / 2f, texture.Height / 2f);
        sprite = new Sprite(texture, pivot, name) { Border = border };
        return true;
    }
}
