using Engine.Threading;
using Engine.Core;

/// <summary>The level templates in play order; level numbers past the end loop back to the start.</summary>
public class LevelList
{
    public List<SceneObject> all = new();

    // templates not built yet, by their place-holder in all: built on first use, so a run pays
    // only for the levels it plays
    private Dictionary<SceneObject, Func<SceneObject>>? deferred;

    // builds started ahead of their first use; a build makes detached objects only, so it may
    // run beside the frame loop
    private Dictionary<SceneObject, Task<SceneObject>>? preparing;

    /// <summary>Adds a level whose template <paramref name="build"/> makes the first time it is played.</summary>
    public void AddDeferred(string name, Func<SceneObject> build)
    {
        var placeHolder = new SceneObject(name);
        all.Add(placeHolder);
        (deferred ??= new())[placeHolder] = build;
    }

    /// <summary>
    /// Starts building the template of <paramref name="_level"/> beside the frame loop when it is
    /// deferred, so that its first use does not stall a frame. Nothing waits for it: a template
    /// still being built when it is needed is built again where it is needed.
    /// </summary>
    public void Prepare(int _level)
    {
        if (deferred is null || all.Count == 0) return;
        var placeHolder = all[IndexOf(_level)];
        if (!deferred.TryGetValue(placeHolder, out var build)) return;
        preparing ??= new();
        if (!preparing.ContainsKey(placeHolder)) preparing[placeHolder] = Task.Run(build);
    }

    /// <summary>Level 1 is the first template, level n the last, n + 1 the first again, 0 the last.</summary>
    public SceneObject LoopLevelsByIndex(int _level)
    {
        if (all.Count == 0) throw new InvalidOperationException("the level list holds no level templates");
        var index = IndexOf(_level);
        var template = all[index];
        if (deferred is not null && deferred.Remove(template, out var build))
        {
            var ahead = preparing is not null && preparing.Remove(template, out var task) ? task : null;
            template = ahead.TryGetResult(out var built) && built is not null ? built : build();
            all[index] = template;
        }
        return template;
    }

    private int IndexOf(int _level)
    {
        var n = all.Count;
        // long: level int.MinValue would wrap on the subtraction
        return (int)((((long)_level - 1) % n + n) % n);
    }
}
