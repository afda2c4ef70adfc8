using System.Numerics;
using Engine.Device;
using Engine.Diagnostics;
using Engine.Input;
using Engine.Randomness;
using Engine.Storage;
using Engine.Threading;
using Engine.Web;
using Engine.Resources;
using Engine.Sequences;
using Engine.Timing;
using Engine.Tweens;

namespace Engine.Core;

/// <summary>
/// The running engine: loaded scenes and their objects, the frame loop, and the services every
/// component reaches (clock, input, console, sequences, tweens, resources).
/// </summary>
public sealed class World : IDisposable
{
    private readonly List<Component> frameList = new();
    private readonly List<Component> afterFrameList = new();
    private readonly List<Component>[] animateLists = [new(), new(), new()];
    private readonly List<Component> startQueue = new();
    private readonly List<Component> allLive = new();
    private readonly List<SceneObject> destroyQueue = new();
    private readonly List<Component> componentDestroyQueue = new();
    private readonly List<(SceneObject Target, double Deadline)> timedDestroys = new();
    private readonly List<IFrameSystem> systems = new();
    private readonly Dictionary<Type, object> services = new();
    private readonly Scene survivors = new(-1, "survivors", survivor: true);
    private readonly List<WebRequest> inFlight = new();
    private readonly List<Task> outsideTasks = new();
    private int? pendingSceneLoad;
    private bool disposed;
    private Contact deliveringContact;
    private DataFolders? folders;
    private PreferencesStore? preferences;
    private AppFacts? app;
    private bool compactNeeded;

    public World()
    {
        Input = new InputState(Screen);
        Sequences = new SequenceScheduler(this);
        Tweens = new Tweener(this);
        ActiveScene = new Scene(-1, "empty");
    }

    public FrameClock Clock { get; } = new();

    /// <summary>The drawing surface's size: the one source every part of a run reads it from.</summary>
    public Screen Screen { get; } = new();

    public InputState Input { get; }

    public EngineConsole Console { get; } = new();

    public SequenceScheduler Sequences { get; }

    public Tweener Tweens { get; }

    public SceneRegistry Scenes { get; } = new();

    /// <summary>Work posted from other threads, run at the start of the next frame on the main thread.</summary>
    public MainThreadQueue MainThread { get; } = new();

    public ResourceStore Resources { get; } = new();

    /// <summary>The run's random numbers; seed it through <see cref="Random"/> = new Rng(seed).</summary>
    public Rng Random { get; set; } = new();

    /// <summary>Network reachability for this world; <c>Offline</c> fails every web request.</summary>
    public Network Network { get; set; } = new();

    /// <summary>
    /// The persistent and built-in data folders. Until a run sets them, a fresh temporary
    /// persistent folder is used, so a test world never touches a real player's files.
    /// </summary>
    public DataFolders Folders
    {
        get => folders ??= new DataFolders(
            Path.Combine(Path.GetTempPath(), "sugarcarve-world", Guid.NewGuid().ToString("N")),
            Path.Combine(AppContext.BaseDirectory, "Data"));
        set
        {
            folders = value;
            preferences = null;
            app = null;
        }
    }

    /// <summary>The preferences store, a file in the persistent data folder.</summary>
    public PreferencesStore Preferences
    {
        get => preferences ??= new PreferencesStore(Path.Combine(Folders.PersistentFolder, "preferences.json"), Console.Error);
        set => preferences = value;
    }

    /// <summary>Product, version, package id, device id and language of this app.</summary>
    public AppFacts App
    {
        get => app ??= new AppFacts("Sugar Carve", "1.0", "com.pevo.sugarcarve", Folders.PersistentFolder, Console.Error);
        set => app = value;
    }

    /// <summary>Opens http and https links outside the app.</summary>
    public UrlOpener Links { get; set; } = new();

    /// <summary>Starts a web request through this world's network (offline fails it at once).</summary>
    public WebRequest Send(WebRequest request)
    {
        request.Send(Network);
        if (!request.IsDone)
        {
            inFlight.RemoveAll(static r => r.IsDone);
            inFlight.Add(request);
        }
        return request;
    }

    /// <summary>
    /// Requests sent through <see cref="Send"/> that have not finished yet, so a test that talks to a
    /// real peer can let them finish between two fixed steps. Main thread only.
    /// </summary>
    public IReadOnlyList<WebRequest> RequestsInFlight
    {
        get
        {
            inFlight.RemoveAll(static r => r.IsDone);
            return inFlight;
        }
    }

    /// <summary>
    /// Notes work an outside SDK runs off the main thread (a task whose end posts to
    /// <see cref="MainThread"/> or changes what a later frame reads), so a headless host that lets
    /// outside work finish between fixed steps waits for it too. Safe from any thread.
    /// </summary>
    public void TrackOutsideWork(Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        lock (outsideTasks)
        {
            outsideTasks.RemoveAll(static t => t.IsCompleted);
            if (!task.IsCompleted) outsideTasks.Add(task);
        }
    }

    /// <summary>Tasks noted with <see cref="TrackOutsideWork"/> that have not finished yet (a copy).</summary>
    public IReadOnlyList<Task> OutsideWorkInFlight
    {
        get
        {
            lock (outsideTasks)
            {
                outsideTasks.RemoveAll(static t => t.IsCompleted);
                return outsideTasks.ToArray();
            }
        }
    }

    /// <summary>The scene loaded last; objects created at run time go to it.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>The objects kept across scene loads.</summary>
    public Scene SurvivorScene => survivors;

    public IEnumerable<Scene> LoadedScenes
    {
        get
        {
            yield return ActiveScene;
            yield return survivors;
        }
    }

    /// <summary>Frame number of the frame being run (-1 before the first).</summary>
    public long Frame => Clock.FrameCount;

    // ---- services -------------------------------------------------------------------------

    /// <summary>Registers a backend or platform service (the renderer, physics, the haptics stand-in, ...).</summary>
    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;

    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T RequireService<T>() where T : class =>
        GetService<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} is registered with the world");

    public void AddSystem(IFrameSystem system)
    {
        systems.Add(system);
        // stable: systems of one phase and order run in the order they were added
        var ordered = systems.OrderBy(s => s.Phase).ThenBy(s => s.Order).ToList();
        systems.Clear();
        systems.AddRange(ordered);
    }

    public IReadOnlyList<IFrameSystem> Systems => systems;

    // ---- objects --------------------------------------------------------------------------

    /// <summary>Makes a live, empty root object in the active scene (or under <paramref name="parent"/>).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null, Func<SceneObject, Placement>? placement = null)
    {
        var obj = new SceneObject(name, placement);
        Place(obj, parent);
        return obj;
    }

    /// <summary>Brings a detached object tree to life under <paramref name="parent"/> or at the root of the active scene.</summary>
    public SceneObject Place(SceneObject detached, SceneObject? parent = null)
    {
        if (detached.World is not null) throw new InvalidOperationException($"{detached} is live already");
        if (parent is not null)
        {
            detached.SetParent(parent, keepWorldPlacement: false);
        }
        else ActiveScene.AddRoot(detached);
        BringToLife(detached);
        return detached;
    }

    /// <summary>
    /// Copies a template into the scene under <paramref name="parent"/> (none: the active scene's root)
    /// at a world position and rotation (none: the template's own local values). The copy's components
    /// are created at once.
    /// </summary>
    public SceneObject CopyTemplate(SceneObject template, SceneObject? parent = null, Vector3? position = null, Quaternion? rotation = null)
    {
        var copy = TemplateCopyMap.Copy(template);
        if (parent is not null) copy.SetParent(parent, keepWorldPlacement: false);
        else ActiveScene.AddRoot(copy);
        if (position is { } p) copy.Placement.Position = p;
        if (rotation is { } r) copy.Placement.Rotation = r;
        BringToLife(copy);
        return copy;
    }

    internal void BringToLife(SceneObject root)
    {
        // first give the whole tree its world, so creation hooks can see every part of it
        root.VisitPreOrder(o => o.World = this);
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
        allLive.Add(c);
        if (c.hookKind.HasFrame) frameList.Add(c);
        if (c.hookKind.HasAfterFrame) afterFrameList.Add(c);
        if (c.hookKind.IsAnimated) animateLists[(int)((IAnimated)c).Step].Add(c);
        startQueue.Add(c);
        Guard(c, static x => x.CallCreated(), "creation");
        if (c.Enabled && !c.IsDestroyed && c.Owner.activeInTree && !c.hookEnabled)
        {
            c.hookEnabled = true;
            Guard(c, static x => x.CallEnabled(), "enable");
        }
    }

    internal void ComponentAdded(Component c)
    {
        if (c.Owner.activeInTree) Awaken(c);
    }

    internal void ComponentEnabledChanged(Component c)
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

    internal void ActivationChanged(SceneObject obj)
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

    internal void KeepAcrossScenes(SceneObject obj)
    {
        if (obj.Parent is not null) obj.SetParent(null, keepWorldPlacement: true);
        if (obj.Scene == survivors) return;
        obj.Scene?.RemoveRoot(obj);
        survivors.AddRoot(obj);
    }

    /// <summary>Destroys the object and its subtree at the end of this frame.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.destroyPending) return;
        obj.destroyPending = true;
        destroyQueue.Add(obj);
    }

    /// <summary>Destroys the object <paramref name="delaySeconds"/> of game time from now.</summary>
    public void Destroy(SceneObject? obj, float delaySeconds)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (delaySeconds <= 0) { Destroy(obj); return; }
        timedDestroys.Add((obj, Clock.Time + delaySeconds));
    }

    internal void DestroyComponent(Component c)
    {
        if (c.IsDestroyed || c.hookDestroyPending) return;
        c.hookDestroyPending = true;
        componentDestroyQueue.Add(c);
    }

    /// <summary>The first live component of type T on an active object of the loaded scenes.</summary>
    public T? FindFirst<T>() where T : class
    {
        for (var i = 0; i < allLive.Count; i++)
        {
            var c = allLive[i];
            if (c is T t && !c.IsDestroyed && !c.hookDestroyPending && c.Owner.activeInTree) return t;
        }
        return null;
    }

    /// <summary>Every live component in creation order (read-only; for engine lookups that must not allocate).</summary>
    internal IReadOnlyList<Component> LiveComponents => allLive;

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var c in allLive)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.Owner.activeInTree)) list.Add(t);
        return list;
    }

    public SceneObject? FindObject(string name)
    {
        foreach (var scene in LoadedScenes)
            foreach (var root in scene.Roots)
                foreach (var o in root.SelfAndDescendants())
                    if (o.Name == name && !o.IsDestroyed && o.activeInTree) return o;
        return null;
    }

    public List<SceneObject> FindWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var scene in LoadedScenes)
            foreach (var root in scene.Roots)
                foreach (var o in root.SelfAndDescendants())
                    if (o.Tag == tag && !o.IsDestroyed && o.activeInTree) list.Add(o);
        return list;
    }

    // ---- scenes ---------------------------------------------------------------------------

    /// <summary>Replaces the loaded scene at the end of this frame; surviving objects stay.</summary>
    public void LoadScene(int index)
    {
        if (!Scenes.Contains(index)) throw new ArgumentOutOfRangeException(nameof(index), $"no scene {index} is registered");
        pendingSceneLoad = index;
    }

    public void LoadScene(string indexOrName)
    {
        if (!Scenes.TryResolve(indexOrName, out var index))
            throw new ArgumentException($"no scene '{indexOrName}' is registered", nameof(indexOrName));
        LoadScene(index);
    }

    /// <summary>Loads a scene at once, before the first frame (the host does this at start).</summary>
    public void LoadSceneNow(int index)
    {
        pendingSceneLoad = index;
        ApplySceneLoad();
    }

    private void ApplySceneLoad()
    {
        if (pendingSceneLoad is not { } index) return;
        pendingSceneLoad = null;
        foreach (var root in ActiveScene.Roots.ToArray()) DestroyNow(root);
        CompactLists();
        var (name, build) = Scenes.Get(index);
        ActiveScene = new Scene(index, name);
        var builder = new SceneBuild(this);
        try
        {
            build(builder);
        }
        catch (Exception e)
        {
            Console.Error($"scene {index} '{name}' failed to build: {e.GetType().Name}: {e.Message}");
        }
        foreach (var root in builder.Roots) ActiveScene.AddRoot(root);
        foreach (var root in builder.Roots) BringToLife(root);
    }

    // ---- the frame ------------------------------------------------------------------------

    /// <summary>
    /// Runs one frame after the host has advanced the clock, polled input and raised app pause and
    /// focus changes: posted main-thread work, input systems (pointer events), physics systems
    /// (the step and its contacts), first-frame hooks, per-frame hooks, sequences, tweens,
    /// after-frame hooks, the animate phase (clips, animators, particles, then animate systems),
    /// draw systems, then end-of-frame destruction and a requested scene load.
    /// </summary>
    public void RunFrame()
    {
        Console.CurrentFrame = Clock.FrameCount;
        if (MainThread.Count > 0)
            MainThread.Drain(e => Console.Error($"posted work failed: {e.GetType().Name}: {e.Message}"));
        RunSystems(FramePhase.Input);
        RunSystems(FramePhase.Physics);

        var n = startQueue.Count;
        var kept = 0;
        for (var i = 0; i < n; i++)
        {
            var c = startQueue[i];
            if (c.IsDestroyed || c.hookStarted) continue;
            if (!c.IsRunning || c.hookDestroyPending) { startQueue[kept++] = c; continue; }
            c.hookStarted = true;
            if (c.hookKind!.HasFirstFrame) Guard(c, static x => x.CallFirstFrame(), "first-frame");
        }
        // entries added while the hooks ran stay queued for the next frame
        if (n > 0)
        {
            var added = startQueue.Count - n;
            for (var i = 0; i < added; i++) startQueue[kept + i] = startQueue[n + i];
            startQueue.RemoveRange(kept + added, startQueue.Count - (kept + added));
        }

        n = frameList.Count;
        for (var i = 0; i < n; i++)
        {
            var c = frameList[i];
            if (c.hookStarted && !c.hookDestroyPending && c.IsRunning) Guard(c, static x => x.CallFrame(), "per-frame");
        }

        Sequences.Tick();
        Tweens.Tick();

        n = afterFrameList.Count;
        for (var i = 0; i < n; i++)
        {
            var c = afterFrameList[i];
            if (c.hookStarted && !c.hookDestroyPending && c.IsRunning) Guard(c, static x => x.CallAfterFrame(), "after-frame");
        }

        foreach (var list in animateLists)
        {
            n = list.Count;
            for (var i = 0; i < n; i++)
            {
                var c = list[i];
                if (c.hookStarted && !c.hookDestroyPending && c.IsRunning) Guard(c, static x => ((IAnimated)x).Animate(), "animate");
            }
        }
        RunSystems(FramePhase.Animate);
        RunSystems(FramePhase.Draw);
        EndOfFrame();
    }

    private void RunSystems(FramePhase phase)
    {
        for (var i = 0; i < systems.Count; i++)
        {
            var s = systems[i];
            if (s.Phase != phase) continue;
            try
            {
                s.Run(this);
            }
            catch (Exception e)
            {
                Console.Error($"{s.GetType().Name} failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    private void EndOfFrame()
    {
        if (timedDestroys.Count > 0)
        {
            for (var i = timedDestroys.Count - 1; i >= 0; i--)
            {
                var (target, deadline) = timedDestroys[i];
                if (target.IsDestroyed) { timedDestroys.RemoveAt(i); continue; }
                if (Clock.Time + 1e-9 >= deadline)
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
        ApplySceneLoad();
    }

    private void DestroyNow(SceneObject obj)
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

    private static readonly Predicate<Component> IsGone = static c => c.IsDestroyed;

    private void CompactLists()
    {
        compactNeeded = false;
        frameList.RemoveAll(IsGone);
        afterFrameList.RemoveAll(IsGone);
        foreach (var list in animateLists) list.RemoveAll(IsGone);
        startQueue.RemoveAll(IsGone);
        allLive.RemoveAll(IsGone);
        Sequences.Compact();
    }

    // ---- notifications --------------------------------------------------------------------

    /// <summary>Called by the physics layer: every running component of both objects hears of the contact.</summary>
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
            Guard(c, static x => x.CallContact(x.World.deliveringContact), "contact");
        }
    }

    public void NotifyAppPause(bool paused)
    {
        foreach (var c in allLive.ToArray())
            if (c.IsRunning) Guard(c, x => x.CallAppPause(paused), "app-pause");
    }

    public void NotifyAppFocus(bool focused)
    {
        foreach (var c in allLive.ToArray())
            if (c.IsRunning) Guard(c, x => x.CallAppFocus(focused), "app-focus");
    }

    /// <summary>Runs one hook; an exception goes to the console and stops there.</summary>
    internal void Guard(Component c, Action<Component> hook, string what)
    {
        try
        {
            hook(c);
        }
        catch (Exception e)
        {
            Console.Error($"{c.GetType().Name} on '{c.Owner.Name}' failed in its {what} hook: {e.GetType().Name}: {e.Message} {FirstFrameOf(e)}");
        }
    }

    internal static string FirstFrameOf(Exception e)
    {
        var trace = e.StackTrace;
        if (string.IsNullOrEmpty(trace)) return "";
        var line = trace.Split('\n')[0].Trim();
        return line;
    }

    /// <summary>
    /// Ends the run: every live object is destroyed with its hooks, so static registrations
    /// that test for liveness (scene services, SDK instances) see them as gone.
    /// </summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var scene in LoadedScenes.ToArray())
            foreach (var root in scene.Roots.ToArray())
                DestroyNow(root);
        CompactLists();
        foreach (var s in services.Values)
            if (s is IDisposable d && !ReferenceEquals(s, this)) d.Dispose();
        foreach (var s in systems)
            if (s is IDisposable d) d.Dispose();
        Console.Dispose();
    }
}
