namespace Engine.Core;

/// <summary>
/// A world's loaded scenes: the active one, the scene of objects kept across loads, and a load
/// asked for, which replaces the active scene at the end of the frame (or at once before the first).
/// </summary>
internal sealed class SceneSet(World world)
{
    private int? pendingLoad;
    private readonly Dictionary<int, Task> preparing = new();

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

    /// <summary>Starts a scene's preparation on a worker; nothing for a scene without one or one being prepared.</summary>
    public void Prepare(int index)
    {
        if (preparing.ContainsKey(index) || world.Scenes.PreparationOf(index) is not { } prepare) return;
        preparing[index] = Task.Run(prepare);
    }

    // a preparation under way is waited for: what it has left is shorter than doing all of it in
    // this frame, and the scene's building finds the rest of its work done
    private void FinishPreparing(int index, string name)
    {
        if (!preparing.Remove(index, out var ahead)) return;
#pragma warning disable RS0030 // a preparation under way is shorter to wait for than to run again in this frame
        try
        {
            ahead.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            world.Console.Error($"scene {index} '{name}' could not be prepared beside the loop ({e.GetType().Name}: {e.Message}); it is built without");
        }
#pragma warning restore RS0030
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
        FinishPreparing(index, name);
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
