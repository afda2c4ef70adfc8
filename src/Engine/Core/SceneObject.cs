using System.Numerics;

namespace Engine.Core;

/// <summary>
/// A node of a scene: a name, a tag, an active flag, a placement, children in sibling order and
/// components. An object made with <c>new</c> is detached (a template or a scene being built);
/// it comes to life when a world places it.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = new();
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    internal bool activeInTree;
    internal bool destroyPending;

    public SceneObject(string name = "Object", Func<SceneObject, Placement>? placement = null)
    {
        Name = name;
        Placement = placement is null ? new Placement(this) : placement(this);
    }

    public string Name { get; set; }

    /// <summary>A free-form tag such as "sugar" or "build"; empty when untagged.</summary>
    public string Tag { get; set; } = "";

    public int Layer { get; set; }

    public Placement Placement { get; internal set; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => children;

    public IReadOnlyList<Component> Components => components;

    /// <summary>The world the object lives in; none while it is detached.</summary>
    public World? World { get; internal set; }

    /// <summary>The scene the object's root belongs to.</summary>
    public Scene? Scene { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    public bool SurvivesSceneChanges => Root.Scene is { IsSurvivorScene: true };

    public SceneObject Root => Parent is null ? this : Parent.Root;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself, with every ancestor active, in a world.</summary>
    public bool IsActiveInTree => activeInTree;

    public bool Active
    {
        get => activeSelf;
        set
        {
            if (activeSelf == value) return;
            activeSelf = value;
            World?.ActivationChanged(this);
        }
    }

    public bool HasTag(string tag) => Tag == tag;

    internal void SetActiveDetached(bool value) => activeSelf = value;

    public int SiblingIndex => Parent is null ? Scene?.IndexOfRoot(this) ?? 0 : Parent.children.IndexOf(this);

    public void MoveToFirst()
    {
        if (Parent is null) { Scene?.MoveRoot(this, 0); return; }
        Parent.children.Remove(this);
        Parent.children.Insert(0, this);
    }

    public void MoveToLast()
    {
        if (Parent is null) { Scene?.MoveRoot(this, int.MaxValue); return; }
        Parent.children.Remove(this);
        Parent.children.Add(this);
    }

    public void MoveToIndex(int index)
    {
        if (Parent is null) { Scene?.MoveRoot(this, index); return; }
        Parent.children.Remove(this);
        Parent.children.Insert(Math.Clamp(index, 0, Parent.children.Count), this);
    }

    /// <summary>
    /// Moves the object under <paramref name="parent"/> (none: to the root of its scene). With
    /// <paramref name="keepWorldPlacement"/> it stays where it is in the world.
    /// </summary>
    public void SetParent(SceneObject? parent, bool keepWorldPlacement = true)
    {
        if (parent == Parent) return;
        if (parent is not null && (parent == this || parent.IsDescendantOf(this)))
            throw new InvalidOperationException($"'{Name}' cannot be put under its own descendant '{parent.Name}'");
        var worldPos = Placement.Position;
        var worldRot = Placement.Rotation;
        var scene = Root.Scene;
        if (Parent is not null) Parent.children.Remove(this);
        else scene?.RemoveRoot(this);
        Parent = parent;
        if (parent is not null)
        {
            parent.children.Add(this);
            Scene = null;
        }
        else scene?.AddRoot(this);
        if (keepWorldPlacement)
        {
            Placement.Position = worldPos;
            Placement.Rotation = worldRot;
        }
        Placement.ForceDirty();
        World?.ActivationChanged(this);
    }

    /// <summary>Adds a child while building a detached tree, or at run time.</summary>
    public SceneObject AddChild(SceneObject child, bool keepWorldPlacement = false)
    {
        if (World is not null && child.World is null)
        {
            child.SetParentDetached(this);
            World.BringToLife(child);
            return child;
        }
        child.SetParent(this, keepWorldPlacement);
        return child;
    }

    /// <summary>Makes a detached child object (or a live one, on a live object).</summary>
    public SceneObject CreateChild(string name, Func<SceneObject, Placement>? placement = null)
    {
        var child = new SceneObject(name, placement);
        return AddChild(child);
    }

    private void SetParentDetached(SceneObject parent)
    {
        Parent = parent;
        parent.children.Add(this);
        Placement.ForceDirty();
    }

    public bool IsDescendantOf(SceneObject ancestor)
    {
        for (var p = Parent; p is not null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    public T Add<T>() where T : Component, new() => Add(new T());

    public T Add<T>(T component) where T : Component
    {
        if (component.Owner is not null && component.Owner != this)
            throw new InvalidOperationException($"{component.GetType().Name} already belongs to '{component.Owner.Name}'");
        component.Owner = this;
        components.Add(component);
        World?.ComponentAdded(component);
        return component;
    }

    internal void RemoveComponentEntry(Component component) => components.Remove(component);

    /// <summary>The first live component of type T on this object.</summary>
    public T? Get<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGet<T>(out T component) where T : class
    {
        component = Get<T>()!;
        return component is not null;
    }

    public List<T> GetAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>The first live component of type T on this object or its descendants, depth first.</summary>
    public T? GetInSubtree<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && World is not null && !activeInTree) return null;
        var own = Get<T>();
        if (own is not null) return own;
        foreach (var child in children)
        {
            var found = child.GetInSubtree<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetAllInSubtree<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInSubtree(list, includeInactive);
        return list;
    }

    private void CollectInSubtree<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && World is not null && !activeInTree) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in children) child.CollectInSubtree(list, includeInactive);
    }

    /// <summary>The first live component of type T on this object or its ancestors.</summary>
    public T? GetInAncestors<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var found = o.Get<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>A child by name, or a path of names separated by '/'.</summary>
    public SceneObject? FindChild(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            SceneObject? next = null;
            foreach (var c in current.children)
                if (c.Name == part && !c.IsDestroyed) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>All objects of the tree, this one first, depth first in sibling order.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in children)
            foreach (var d in child.SelfAndDescendants())
                yield return d;
    }

    internal void VisitPreOrder(Action<SceneObject> visit)
    {
        visit(this);
        for (var i = 0; i < children.Count; i++) children[i].VisitPreOrder(visit);
    }

    /// <summary>Destroys the object and its subtree at the end of the frame.</summary>
    public void Destroy() => World?.Destroy(this);

    /// <summary>Keeps this object (moved to the root if needed) alive when another scene is loaded.</summary>
    public void SurviveSceneChanges() => World?.KeepAcrossScenes(this);

    internal void DetachForDestruction()
    {
        if (Parent is not null) Parent.children.Remove(this);
        else Scene?.RemoveRoot(this);
        Parent = null;
        Scene = null;
    }

    internal bool ComputeActiveInTree() => World is not null && activeSelf && (Parent is null || Parent.activeInTree);

    public Vector3 Position
    {
        get => Placement.Position;
        set => Placement.Position = value;
    }

    public override string ToString() => $"'{Name}'";
}
