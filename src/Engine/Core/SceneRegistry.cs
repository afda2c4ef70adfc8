namespace Engine.Core;

/// <summary>Builds the objects of one scene as detached roots; the world brings them to life together.</summary>
public delegate void SceneBuilder(SceneBuild build);

/// <summary>What a scene builder works with: the world (for resources and settings) and the list of roots.</summary>
public sealed class SceneBuild
{
    private readonly List<SceneObject> roots = new();

    internal SceneBuild(World world) => World = world;

    public World World { get; }

    public IReadOnlyList<SceneObject> Roots => roots;

    public SceneObject CreateRoot(string name, Func<SceneObject, Placement>? placement = null)
    {
        var obj = new SceneObject(name, placement);
        roots.Add(obj);
        return obj;
    }

    public SceneObject AddRoot(SceneObject obj)
    {
        roots.Add(obj);
        return obj;
    }
}

/// <summary>Scenes by index, each with a short name for the command line.</summary>
public sealed class SceneRegistry
{
    private readonly SortedDictionary<int, (string Name, SceneBuilder Build, Action? Prepare)> scenes = new();

    /// <summary>
    /// Registers a scene. <paramref name="prepare"/>, when given, is the part of its building that
    /// needs no world (painting its art, computing its shapes): <see cref="World.PrepareScene"/> runs it
    /// on a worker ahead of the load, so that the frame the scene comes in only assembles it.
    /// </summary>
    public void Register(int index, string name, SceneBuilder build, Action? prepare = null)
    {
        if (scenes.Values.Any(s => s.Name == name) && !(scenes.TryGetValue(index, out var old) && old.Name == name))
            throw new ArgumentException($"a scene named '{name}' is registered already", nameof(name));
        scenes[index] = (name, build, prepare);
    }

    public IEnumerable<(int Index, string Name)> All => scenes.Select(kv => (kv.Key, kv.Value.Name));

    public bool TryResolve(string indexOrName, out int index)
    {
        if (int.TryParse(indexOrName, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out index))
            return scenes.ContainsKey(index);
        foreach (var kv in scenes)
            if (kv.Value.Name == indexOrName) { index = kv.Key; return true; }
        index = -1;
        return false;
    }

    public bool Contains(int index) => scenes.ContainsKey(index);

    internal (string Name, SceneBuilder Build) Get(int index) =>
        scenes.TryGetValue(index, out var s) ? (s.Name, s.Build) : throw new ArgumentOutOfRangeException(nameof(index), $"no scene {index} is registered");

    internal Action? PreparationOf(int index) => scenes.TryGetValue(index, out var s) ? s.Prepare : null;
}
