using System.Runtime.CompilerServices;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Particles;

/// <summary>
/// GPU copies of particle pictures for windows without the renderer's texture cache, made on first
/// draw and refreshed when a picture changes.
/// </summary>
internal static class ParticleTextureUpload
{
    private sealed class Uploaded
    {
        public uint Id;
        public int Version = int.MinValue;
    }

    private static readonly ConditionalWeakTable<PixelTexture, Uploaded> Table = new();

    /// <summary>The GL texture id for the picture (0 for none); only call while a window's GL context is current.</summary>
    public static unsafe uint IdFor(PixelTexture? texture)
    {
        if (texture is null) return 0;
        var up = Table.GetValue(texture, static _ => new Uploaded());
        if (up.Version == texture.Version && up.Id != 0) return up.Id;
        if (up.Id != 0) Rlgl.UnloadTexture(up.Id);
        fixed (byte* data = texture.Pixels)
            up.Id = Rlgl.LoadTexture(data, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        up.Version = texture.Version;
        if (up.Id != 0)
        {
            var t = new Texture2D { Id = up.Id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        }
        return up.Id;
    }
}
