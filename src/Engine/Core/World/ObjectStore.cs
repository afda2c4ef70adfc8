using System.Numerics;

namespace Engine.Core;

/// <summary>
/// The live objects and components of one world: bringing a tree to life, the lists each hook
/// runs from, enabling and disabling, destruction queued to the end of the frame, the lookups, and
/// the notifications (contacts, app pause and focus). Every hook runs through <see cref="Guard"/>,
/// so an exception goes to the console and stops there.
/// </summary>
internal sealed class ObjectStore(World world)
{
    private static readonly Predicate<Component> IsGone = static c => c.IsDestroyed;

    private readonly List<Component>[] animateLists = [new(), new(), new()];
    private readonly List<SceneObject> destroyQueue = new();
    private readonly List<Component> componentDestroyQueue = new();
    private readonly List<(SceneObject Target, double Deadline)> timedDestroys = new();
    private Contact deliveringContact;
    private bool compactNeeded;

    /// <summary>Components with a per-frame hook, in the order they came to life.</summary>
    public List<Component> FrameList { get; } = new();

    /// <summary>Components with an after-frame hook, in the order they came to life.</summary>
    public List<Component> AfterFrameList { get; } = new();

    /// <summary>Components waiting for their first frame.</summary>
    public List<Component> StartQueue { get; } = new();

    /// <summary>Every live component in creation order.</summary>
    public List<Component> AllLive { get; } = new();

    /// <summary>The animate phase's components, one list per <see cref="AnimateStep"/> in step order.</summary>
    public IReadOnlyList<List<Component>> AnimateLists => animateLists;

    public void BringToLife(SceneObject root)
    {
        // first give the whole tree its world, so creation hooks can see every part of it
        root.VisitPreOrder(o => o.World = world);
        root.VisitPreOrder(o => o.activeInTree = o.ComputeActiveInTree());
        root.VisitPreOrder(o =>
        {
            if (o.IsDestroyed || !o.activeInTree) return;
            var comps = o.Components;
            for (var i = 0; i < comps.Count; i++) Awaken(comps[i]);
        });
    }

    private void Awaken(Component c)
    {
        if (c.IsDestroyed || c.hookCreated || !c.Owner.activeInTree || c.Owner.IsDestroyed) return;
        c.hookCreated = true;
        c.hookKind ??= ComponentKind.Of(c.GetType());
        AllLive.Add(c);
        if (c.hookKind.HasFrame) FrameList.Add(c);
        if (c.hookKind.HasAfterFrame) AfterFrameList.Add(c);
        if (c.hookKind.IsAnimated) animateLists[(int)((IAnimated)c).Step].Add(c);
        StartQueue.Add(c);
        Guard(c, static x => x.CallCreated(), "creation");
        if (c.Enabled && !c.IsDestroyed && c.Owner.activeInTree && !c.hookEnabled)
        {
            c.hookEnabled = true;
            Guard(c, static x => x.CallEnabled(), "enable");
        }
    }

    public void ComponentAdded(Component c)
    {
        if (c.Owner.activeInTree) Awaken(c);
    }

    public void ComponentEnabledChanged(Component c)
    {
        if (!c.hookCreated) { if (c.Enabled) Awaken(c); return; }
        UpdateRunning(c);
    }

    private void UpdateRunning(Component c)
    {
        var shouldRun = c.Enabled && c.Owner.activeInTree && !c.IsDestroyed;
        if (shouldRun && !c.hookEnabled)
        {
            c.hookEnabled = true;
            Guard(c, static x => x.CallEnabled(), "enable");
        }
        else if (!shouldRun && c.hookEnabled)
        {
            c.hookEnabled = false;
            Guard(c, static x => x.CallDisabled(), "disable");
        }
    }

    // made once, so that switching an object off while the game runs makes nothing
    private Action<SceneObject>? activationVisit;

    public void ActivationChanged(SceneObject obj)
    {
        obj.VisitPreOrder(activationVisit ??= o =>
        {
            var now = o.ComputeActiveInTree();
            if (now == o.activeInTree) return;
            o.activeInTree = now;
            var comps = o.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (now && !c.hookCreated) Awaken(c);
                else if (c.hookCreated) UpdateRunning(c);
            }
        });
    }

    // ---- destruction ----------------------------------------------------------------------

    public void Destroy(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.destroyPending) return;
        obj.destroyPending = true;
        destroyQueue.Add(obj);
    }

    public void Destroy(SceneObject? obj, float delaySeconds)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (delaySeconds <= 0) { Destroy(obj); return; }
        timedDestroys.Add((obj, world.Clock.Time + delaySeconds));
    }

    public void DestroyComponent(Component c)
    {
        if (c.IsDestroyed || c.hookDestroyPending) return;
        c.hookDestroyPending = true;
        componentDestroyQueue.Add(c);
    }

    /// <summary>The end of a frame's destruction: timed destroys that are due, then the queues until they are empty.</summary>
    public void DestroyQueued()
    {
        if (timedDestroys.Count > 0)
        {
            for (var i = timedDestroys.Count - 1; i >= 0; i--)
            {
                var (target, deadline) = timedDestroys[i];
                if (target.IsDestroyed) { timedDestroys.RemoveAt(i); continue; }
                if (world.Clock.Time + 1e-9 >= deadline)
                {
                    timedDestroys.RemoveAt(i);
                    Destroy(target);
                }
            }
        }
        // destruction hooks may destroy more; keep going until the queues are empty
        while (destroyQueue.Count > 0 || componentDestroyQueue.Count > 0)
        {
            var objs = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var o in objs) DestroyNow(o);
            var comps = componentDestroyQueue.ToArray();
            componentDestroyQueue.Clear();
            foreach (var c in comps) DestroyComponentNow(c);
        }
        if (compactNeeded) CompactLists();
    }

    public void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        obj.VisitPreOrder(o =>
        {
            if (o.IsDestroyed) return;
            foreach (var c in o.Components)
            {
                if (c.IsDestroyed) continue;
                if (c.hookEnabled)
                {
                    c.hookEnabled = false;
                    Guard(c, static x => x.CallDisabled(), "disable");
                }
                if (c.hookCreated) Guard(c, static x => x.CallDestroyed(), "destroy");
                c.IsDestroyed = true;
            }
        });
        obj.VisitPreOrder(o =>
        {
            o.IsDestroyed = true;
            o.activeInTree = false;
        });
        obj.DetachForDestruction();
        compactNeeded = true;
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.hookEnabled)
        {
            c.hookEnabled = false;
            Guard(c, static x => x.CallDisabled(), "disable");
        }
        if (c.hookCreated) Guard(c, static x => x.CallDestroyed(), "destroy");
        c.IsDestroyed = true;
        c.Owner.RemoveComponentEntry(c);
        compactNeeded = true;
    }

    public void CompactLists()
    {
        compactNeeded = false;
        FrameList.RemoveAll(IsGone);
        AfterFrameList.RemoveAll(IsGone);
        foreach (var list in animateLists) list.RemoveAll(IsGone);
        StartQueue.RemoveAll(IsGone);
        AllLive.RemoveAll(IsGone);
        world.Sequences.Compact();
    }

    // ---- lookups --------------------------------------------------------------------------

    public T? FindFirst<T>() where T : class
    {
        for (var i = 0; i < AllLive.Count; i++)
        {
            var c = AllLive[i];
            if (c is T t && !c.IsDestroyed && !c.hookDestroyPending && c.Owner.activeInTree) return t;
        }
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var c in AllLive)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.Owner.activeInTree)) list.Add(t);
        return list;
    }

    // ---- notifications --------------------------------------------------------------------

    public void DeliverContact(SceneObject a, SceneObject b, Vector3 point)
    {
        NotifyContact(a, new Contact(b, point));
        NotifyContact(b, new Contact(a, point));
    }

    private void NotifyContact(SceneObject obj, Contact contact)
    {
        if (obj.IsDestroyed) return;
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsRunning) continue;
            // the contact travels in a field so the hook delegate stays static and allocation-free
            deliveringContact = contact;
            Guard(c, static x => x.CallContact(x.World.Objects.deliveringContact), "contact");
        }
    }

    public void NotifyAppPause(bool paused)
    {
        foreach (var c in AllLive.ToArray())
            if (c.IsRunning) Guard(c, x => x.CallAppPause(paused), "app-pause");
    }

    public void NotifyAppFocus(bool focused)
    {
        foreach (var c in AllLive.ToArray())
            if (c.IsRunning) Guard(c, x => x.CallAppFocus(focused), "app-focus");
    }

    /// <summary>Runs one hook; an exception goes to the console and stops there.</summary>
    public void Guard(Component c, Action<Component> hook, string what)
    {
        try
        {
            hook(c);
        }
        catch (Exception e)
        {
            world.Console.Error($"{c.GetType().Name} on '{c.Owner.Name}' failed in its {what} hook: {e.GetType().Name}: {e.Message} {World.FirstFrameOf(e)}");
        }
    }
}
