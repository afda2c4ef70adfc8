/*
 * Keeps an ordered list of root objects in step with each root's Scene reference while World and
 * SceneObject place, reparent, reorder and destroy objects.
 */
namespace Engine.Core;

/// <summary>A loaded scene: its root objects in order. The survivor scene holds the objects kept across loads.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();

    internal Scene(int index, string name, bool survivor = false)
    {
        Index = index;
        Name = name;
        IsSurvivorScene = survivor;
    }

    public int Index { get; }

    public string Name { get; }

    public bool IsSurvivorScene { get; }

    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>
    /// Does not take the object out of another scene's list, so a caller moving a root removes it
    /// there first.
    /// </summary>
    internal void AddRoot(SceneObject obj)
    {
        obj.Scene = this;
        roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj)
    {
        roots.Remove(obj);
        if (obj.Scene == this) obj.Scene = null;
    }

    internal int IndexOfRoot(SceneObject obj) => roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        if (!roots.Remove(obj)) return;
        // The index applies after the removal: with three roots, int.MaxValue clamps to 2, which
        // appends.
        roots.Insert(Math.Clamp(index, 0, roots.Count), obj);
    }

    public SceneObject? FindRoot(string name) => roots.FirstOrDefault(r => r.Name == name && !r.IsDestroyed);

    public override string ToString() => $"scene {Index} '{Name}'";
}
