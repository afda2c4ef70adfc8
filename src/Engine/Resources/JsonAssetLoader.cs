using Engine.Json;

namespace Engine.Resources;

/// <summary>
/// Loads data assets, plain records kept as JSON files in the assets folder: "Pevo/ConfigData"
/// reads "Pevo/ConfigData.json" into the record type asked for. A missing file is none; a file
/// that does not parse is reported by the resource store.
/// </summary>
public sealed class JsonAssetLoader : IResourceLoader
{
    private readonly Func<Type, bool> accepts;

    /// <param name="accepts">Which record types are data assets; by default any class from outside the engine (whose own kinds, sprites and textures, have loaders of their own).</param>
    public JsonAssetLoader(Func<Type, bool>? accepts = null) =>
        this.accepts = accepts ?? (t => t.IsClass && t != typeof(string) && t.Assembly != typeof(JsonAssetLoader).Assembly);

    public bool CanLoad(Type type) => accepts(type);

    public object? Load(string assetsFolder, string path, Type type)
    {
        var file = Path.Combine(assetsFolder, path + ".json");
        if (!File.Exists(file)) return null;
        return JsonForm.FromJson(File.ReadAllText(file), type)
            ?? throw new InvalidDataException($"{file} holds no {type.Name}");
    }
}
