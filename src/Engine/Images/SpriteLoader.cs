using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine.Rendering;
using Engine.Resources;

namespace Engine.Images;

/// <summary>
/// Loads sprites and pixel textures from the assets folder: "cursors/cursor6" reads
/// "cursors/cursor6.png" (or ".jpg"), with the pivot from "cursors/cursor6.pivot.json"
/// (<c>{"x":..,"y":..}</c> in pixels from the bottom-left, optional <c>"border":[left,bottom,right,top]</c>);
/// without that file the pivot is the centre. A missing image is none; a broken one is reported
/// by the resource store.
/// </summary>
public sealed class SpriteLoader : IResourceLoader
{
    public bool CanLoad(Type type) => type == typeof(Sprite) || type == typeof(PixelTexture);

    public object? Load(string assetsFolder, string path, Type type)
    {
        var file = Path.Combine(assetsFolder, path + ".png");
        if (!File.Exists(file)) file = Path.Combine(assetsFolder, path + ".jpg");
        if (!File.Exists(file)) return null;
        var bytes = File.ReadAllBytes(file);
        var name = Path.GetFileName(path);
        if (type == typeof(PixelTexture))
        {
            if (!ImageDecoder.TryDecode(bytes, out var texture, out var error)) throw new InvalidDataException($"{file}: {error}");
            texture!.Name = name;
            return texture;
        }
        var (pivot, border) = ReadPivot(Path.Combine(assetsFolder, path + ".pivot.json"));
        if (!ImageDecoder.TryDecodeSprite(bytes, pivot, out var sprite, out var why, name, border)) throw new InvalidDataException($"{file}: {why}");
        return sprite;
    }

    private static (Vector2?, Vector4) ReadPivot(string file)
    {
        if (!File.Exists(file)) return (null, default);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            var root = doc.RootElement;
            Vector2? pivot = root.TryGetProperty("x", out var x) && root.TryGetProperty("y", out var y)
                ? new Vector2(x.GetSingle(), y.GetSingle())
                : null;
            var border = default(Vector4);
            if (root.TryGetProperty("border", out var b) && b.ValueKind == JsonValueKind.Array && b.GetArrayLength() == 4)
                border = new Vector4(b[0].GetSingle(), b[1].GetSingle(), b[2].GetSingle(), b[3].GetSingle());
            return (pivot, border);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture, $"{file} is not a pivot file: {e.Message}"));
        }
    }
}
