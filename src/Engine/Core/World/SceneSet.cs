namespace Engine.Core;

/// <summary>
/// A world's loaded scenes: the active one, the scene of objects kept across loads, and a load
/// asked for, which replaces the active scene at the end of the frame (or at once before the first).
/// </summary>
internal sealed class SceneSet(World world)
{
    private int? pendingLoad;

    public Scene Active { get; private set; } = new(-1, "empty");

    public Scene Survivors { get; } = new(-1, "survivors", survivor: true);

    public IEnumerable<Scene> Loaded
    {
        get
        {
            yield return Active;
            yield return Survivors;
        }
    }

    public void Load(int index)
    {
        if (!world.Scenes.Contains(index)) throw new ArgumentOutOfRangeException(nameof(index), $"no scene {index} is registered");
        pendingLoad = index;
    }

    public void Load(string indexOrName)
    {
        if (!world.Scenes.TryResolve(indexOrName, out var index))
            throw new ArgumentException($"no scene '{indexOrName}' is registered", nameof(indexOrName));
        Load(index);
    }

    public void LoadNow(int index)
    {
        pendingLoad = index;
        ApplyLoad();
    }

    /// <summary>Carries out a load asked for: the active scene's roots are destroyed, the new scene built and brought to life together.</summary>
    public void ApplyLoad()
    {
        if (pendingLoad is not { } index) return;
        pendingLoad = null;
        var objects = world.Objects;
        foreach (var root in Active.Roots.ToArray()) objects.DestroyNow(root);
        objects.CompactLists();
        var (name, build) = world.Scenes.Get(index);
        Active = new Scene(index, name);
        var builder = new SceneBuild(world);
        try
        {
            build(builder);
        }
        catch (Exception e)
        {
            world.Console.Error($"scene {index} '{name}' failed to build: {e.GetType().Name}: {e.Message}");
        }
        foreach (var root in builder.Roots) Active.AddRoot(root);
        foreach (var root in builder.Roots) objects.BringToLife(root);
    }

    public void KeepAcrossScenes(SceneObject obj)
    {
        if (obj.Parent is not null) obj.SetParent(null, keepWorldPlacement: true);
        if (obj.Scene == Survivors) return;
        obj.Scene?.RemoveRoot(obj);
        Survivors.AddRoot(obj);
    }
}
