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
    private readonly Dictionary<string, Task<SceneObject>> preparing = new(StringComparer.Ordinal);
    private readonly Dictionary<(string, Type), object?> cache = new();
    private readonly List<IResourceLoader> loaders = new();
    private readonly Dictionary<string, object> registered = new(StringComparer.Ordinal);

    /// <summary>The folder the shipped asset files live in (a path, or none for code-only assets).</summary>
    public string? AssetsFolder { get; set; }

    /// <summary>Reported when a file exists but cannot be loaded.</summary>
    public Action<string>? ReportError { get; set; }

    public void AddLoader(IResourceLoader loader) => loaders.Add(loader);

    /// <summary>Registers a template built on first use; each load returns the same template (copy it to use it).</summary>
    public void RegisterTemplate(string path, Func<SceneObject> build)
    {
        templateBuilders[path] = build;
        preparing.Remove(path);
    }

    /// <summary>Registers a ready object under a path (a data asset made in code, a sprite drawn in code).</summary>
    public void Register(string path, object asset) => registered[path] = asset;

    /// <summary>Takes a template out of the store (with the copy built from it); a later load finds none.</summary>
    public bool UnregisterTemplate(string path) => templates.Remove(path) | preparing.Remove(path) | templateBuilders.Remove(path);

    /// <summary>
    /// Starts building a registered template on a worker, so that its first load takes it ready
    /// instead of building it in a frame. A template's build makes detached objects only, so it
    /// may run beside the frame loop. Nothing happens for a template built or being built already.
    /// </summary>
    public void PrepareTemplate(string path)
    {
        if (templates.ContainsKey(path) || preparing.ContainsKey(path) || !templateBuilders.TryGetValue(path, out var build)) return;
        preparing[path] = Task.Run(build);
    }

    public SceneObject? LoadTemplate(string path)
    {
        if (templates.TryGetValue(path, out var t)) return t;
        if (!templateBuilders.TryGetValue(path, out var build)) return null;
        t = preparing.Remove(path, out var ahead) ? Prepared(path, ahead) ?? build() : build();
        templates[path] = t;
        return t;
    }

    // a build still under way is waited for rather than run twice; one that failed is run again here
    private SceneObject? Prepared(string path, Task<SceneObject> ahead)
    {
        try
        {
#pragma warning disable RS0030 // a build under way is shorter to wait for than to run again in this frame
            return ahead.GetAwaiter().GetResult();
#pragma warning restore RS0030
        }
        catch (Exception e)
        {
            ReportError?.Invoke($"template '{path}' could not be built beside the loop ({e.GetType().Name}: {e.Message}); building it again");
            return null;
        }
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
