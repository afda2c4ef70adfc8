namespace Engine.Resources;

/// <summary>Loads one kind of asset file from the assets folder; none when the file is not there.</summary>
public interface IResourceLoader
{
    bool CanLoad(Type type);

    object? Load(string assetsFolder, string path, Type type);
}
