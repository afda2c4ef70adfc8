using Engine.Resources;

namespace Engine.Core;

/// <summary>
/// The app's shipped assets, loaded by path ("Pevo/ConfigData", "cursors/cursor6"): templates
/// registered in code, and files under the assets folder read by loaders (JSON data assets,
/// sprites). A missing path yields none. Loaded assets are cached by path and type.
/// </summary>
public sealed class ResourceStore
{
    private readonly Dictionary<string, Func<SceneObject>> templateBuilders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObject> templates = new(StringComparer.Ordinal);
    private readonly Dictionary<(string, Type), object?> cache = new();
    private readonly List<IResourceLoader> loaders = new();
    private readonly Dictionary<string, object> registered = new(StringComparer.Ordinal);

    /// <summary>The folder the shipped asset files live in (a path, or none for code-only assets).</summary>
    public string? AssetsFolder { get; set; }

    /// <summary>Reported when a file exists but cannot be loaded.</summary>
    public Action<string>? ReportError { get; set; }

    public void AddLoader(IResourceLoader loader) => loaders.Add(loader);

    /// <summary>Registers a template built on first use; each load returns the same template (copy it to use it).</summary>
    public void RegisterTemplate(string path, Func<SceneObject> build) => templateBuilders[path] = build;

    /// <summary>Registers a ready object under a path (a data asset made in code, a sprite drawn in code).</summary>
    public void Register(string path, object asset) => registered[path] = asset;

    public bool HasTemplate(string path) => templateBuilders.ContainsKey(path);

    /// <summary>Takes a template out of the store (with the copy built from it); a later load finds none.</summary>
    public bool UnregisterTemplate(string path) => templates.Remove(path) | templateBuilders.Remove(path);

    public SceneObject? LoadTemplate(string path)
    {
        if (templates.TryGetValue(path, out var t)) return t;
        if (!templateBuilders.TryGetValue(path, out var build)) return null;
        t = build();
        templates[path] = t;
        return t;
    }

    public T? Load<T>(string path) where T : class
    {
        if (typeof(T) == typeof(SceneObject)) return LoadTemplate(path) as T;
        if (registered.TryGetValue(path, out var r)) return r as T;
        var key = (path, typeof(T));
        if (cache.TryGetValue(key, out var cached)) return cached as T;
        object? found = null;
        if (AssetsFolder is not null)
        {
            foreach (var loader in loaders)
            {
                if (!loader.CanLoad(typeof(T))) continue;
                try
                {
                    found = loader.Load(AssetsFolder, path, typeof(T));
                }
                catch (Exception e)
                {
                    ReportError?.Invoke($"resource '{path}' could not be loaded: {e.GetType().Name}: {e.Message}");
                    found = null;
                }
                if (found is not null) break;
            }
        }
        cache[key] = found;
        return found as T;
    }
}
