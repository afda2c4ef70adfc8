/*
 * Hands a texture's pixels to raylib as four-channel RGBA and produces either PNG bytes in memory
 * or an image file on disk. Both routes pin the pixel array, wrap it with View and call raylib
 * while the pin holds. Saving reports a wrong file ending or a failed write as false with a
 * reason, whereas encoding to memory throws.
 */
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Images;

/// <summary>Writes pixel textures as PNG (or JPEG) files and bytes: screenshots, test fixtures, generated content.</summary>
public static class ImageEncoder
{
    public static bool SavePng(PixelTexture texture, string path, out string error) => Save(texture, path, ".png", out error);

    /// <summary>JPEG at raylib's fixed quality (90); alpha is dropped.</summary>
    public static bool SaveJpeg(PixelTexture texture, string path, out string error) => Save(texture, path, ".jpg", out error);

    /// <summary>The PNG file bytes of a texture.</summary>
    public static unsafe byte[] EncodePng(PixelTexture texture)
    {
        int size;
        byte* data;
        fixed (byte* p = texture.Pixels)
        {
            var image = View(texture, p);
            fixed (byte* ext = ".png\0"u8) data = Raylib.ExportImageToMemory(image, (sbyte*)ext, &size);
        }
        if (data == null || size <= 0) throw new InvalidOperationException("the PNG encoder gave no data");
        // The bytes are copied into a managed array before the finally block frees raylib's
        // buffer, which the garbage collector does not own.
        try
        {
            return new ReadOnlySpan<byte>(data, size).ToArray();
        }
        finally
        {
            Raylib.MemFree(data);
        }
    }

    private static unsafe bool Save(PixelTexture texture, string path, string extension, out string error)
    {
        try
        {
            var full = Path.GetFullPath(path);
            // raylib picks the format from the file name, so the ending must match the requested
            // one. Case is ignored, and "photo.JPEG" passes for .jpg.
            if (!full.EndsWith(extension, StringComparison.OrdinalIgnoreCase) &&
                !(extension == ".jpg" && full.EndsWith(".jpeg", StringComparison.OrdinalIgnoreCase)))
            {
                error = $"the file name must end in {extension}";
                return false;
            }
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            bool ok;
            fixed (byte* p = texture.Pixels) ok = Raylib.ExportImage(View(texture, p), full);
            error = ok ? "" : $"could not write {full}";
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// The Image only borrows the pointer: use it inside the caller's fixed block and never pass it
    /// to UnloadImage, which would free managed memory.
    /// </summary>
    private static unsafe Image View(PixelTexture texture, byte* pixels)
    {
        RaylibLog.Quiet();
        return new Image
        {
            Data = pixels,
            Width = texture.Width,
            Height = texture.Height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
    }
}
