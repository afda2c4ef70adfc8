using System.Numerics;
using Engine.Device;
using Engine.Diagnostics;
using Engine.Input;
using Engine.Randomness;
using Engine.Storage;
using Engine.Threading;
using Engine.Timing;
using Engine.Web;

namespace Engine.Core;

/// <summary>
/// The running engine: loaded scenes and their objects, the frame loop, and the services every
/// component reaches (clock, screen, input, console, sequences, tweens, resources). This is the face
/// the rest of the code calls; the work is done by its parts, each readable alone: the service
/// registry (<see cref="WorldServices"/>), the live objects (<see cref="ObjectStore"/>), the loaded
/// scenes (<see cref="SceneSet"/>), the frame (<see cref="FrameLoop"/>), the work under way outside
/// the frames (<see cref="OutsideWork"/>) and the data folders (<see cref="WorldFolders"/>).
/// </summary>
public sealed class World : IDisposable
{
    private readonly OutsideWork outside = new();
    private readonly WorldFolders folders;
    private readonly FrameLoop frame;
    private bool disposed;

    public World()
    {
        Input = new InputState(Screen);
        Sequences = new SequenceScheduler(this);
        Tweens = new Tweener(this);
        Objects = new ObjectStore(this);
        SceneSet = new SceneSet(this);
        folders = new WorldFolders(Console);
        frame = new FrameLoop(this);
    }

    internal WorldServices Services { get; } = new();

    internal ObjectStore Objects { get; }

    internal SceneSet SceneSet { get; }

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
        get => folders.Folders;
        set => folders.Folders = value;
    }

    /// <summary>The preferences store, a file in the persistent data folder.</summary>
    public PreferencesStore Preferences
    {
        get => folders.Preferences;
        set => folders.Preferences = value;
    }

    /// <summary>Product, version, package id, device id and language of this app.</summary>
    public AppFacts App
    {
        get => folders.App;
        set => folders.App = value;
    }

    /// <summary>Opens http and https links outside the app.</summary>
    public UrlOpener Links { get; set; } = new();

    // ---- outside work ---------------------------------------------------------------------

    /// <summary>Starts a web request through this world's network (offline fails it at once).</summary>
    public WebRequest Send(WebRequest request)
    {
        request.Send(Network);
        outside.Sent(request);
        return request;
    }

    /// <summary>
    /// Requests sent through <see cref="Send"/> that have not finished yet, so a test that talks to a
    /// real peer can let them finish between two fixed steps. Main thread only.
    /// </summary>
    public IReadOnlyList<WebRequest> RequestsInFlight => outside.Requests;

    /// <summary>
    /// Notes work an outside SDK runs off the main thread (a task whose end posts to
    /// <see cref="MainThread"/> or changes what a later frame reads), so a headless host that lets
    /// outside work finish between fixed steps waits for it too. Safe from any thread.
    /// </summary>
    public void TrackOutsideWork(Task task) => outside.Track(task);

    /// <summary>Tasks noted with <see cref="TrackOutsideWork"/> that have not finished yet (a copy).</summary>
    public IReadOnlyList<Task> OutsideWorkInFlight => outside.Tasks;

    // ---- scenes ---------------------------------------------------------------------------

    /// <summary>The scene loaded last; objects created at run time go to it.</summary>
    public Scene ActiveScene => SceneSet.Active;

    /// <summary>The objects kept across scene loads.</summary>
    public Scene SurvivorScene => SceneSet.Survivors;

    public IEnumerable<Scene> LoadedScenes => SceneSet.Loaded;

    /// <summary>Replaces the loaded scene at the end of this frame; surviving objects stay.</summary>
    public void LoadScene(int index) => SceneSet.Load(index);

    public void LoadScene(string indexOrName) => SceneSet.Load(indexOrName);

    /// <summary>
    /// Starts the preparation a scene was registered with on a worker (see <see cref="SceneRegistry.Register"/>),
    /// so that its load later takes less of its frame; the load waits for a preparation still under way.
    /// </summary>
    public void PrepareScene(int index) => SceneSet.Prepare(index);

    /// <summary>Loads a scene at once, before the first frame (the host does this at start).</summary>
    public void LoadSceneNow(int index) => SceneSet.LoadNow(index);

    internal void KeepAcrossScenes(SceneObject obj) => SceneSet.KeepAcrossScenes(obj);

    /// <summary>Frame number of the frame being run (-1 before the first).</summary>
    public long Frame => Clock.FrameCount;

    // ---- services -------------------------------------------------------------------------

    /// <summary>Registers a backend or platform service (the renderer, physics, the haptics stand-in, ...).</summary>
    public void SetService<T>(T service) where T : class => Services.Set(service);

    public T? GetService<T>() where T : class => Services.Get<T>();

    public T RequireService<T>() where T : class =>
        GetService<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} is registered with the world");

    public void AddSystem(IFrameSystem system) => Services.AddSystem(system);

    public IReadOnlyList<IFrameSystem> Systems => Services.Systems;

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

    internal void BringToLife(SceneObject root) => Objects.BringToLife(root);

    internal void ComponentAdded(Component c) => Objects.ComponentAdded(c);

    internal void ComponentEnabledChanged(Component c) => Objects.ComponentEnabledChanged(c);

    internal void ActivationChanged(SceneObject obj) => Objects.ActivationChanged(obj);

    /// <summary>Destroys the object and its subtree at the end of this frame.</summary>
    public void Destroy(SceneObject? obj) => Objects.Destroy(obj);

    /// <summary>Destroys the object <paramref name="delaySeconds"/> of game time from now.</summary>
    public void Destroy(SceneObject? obj, float delaySeconds) => Objects.Destroy(obj, delaySeconds);

    internal void DestroyComponent(Component c) => Objects.DestroyComponent(c);

    /// <summary>The first live component of type T on an active object of the loaded scenes.</summary>
    public T? FindFirst<T>() where T : class => Objects.FindFirst<T>();

    /// <summary>Every live component in creation order (read-only; for engine lookups that must not allocate).</summary>
    internal IReadOnlyList<Component> LiveComponents => Objects.AllLive;

    public List<T> FindAll<T>(bool includeInactive = false) where T : class => Objects.FindAll<T>(includeInactive);

    public SceneObject? FindObject(string name)
    {
        foreach (var scene in LoadedScenes)
            foreach (var root in scene.Roots)
                foreach (var o in root.SelfAndDescendants())
                    if (o.Name == name && !o.IsDestroyed && o.activeInTree) return o;
        return null;
    }

    // ---- the frame ------------------------------------------------------------------------

    /// <summary>
    /// Runs one frame after the host has advanced the clock, polled input and raised app pause and
    /// focus changes; the order is told in <see cref="FrameLoop"/> and docs/engine.md.
    /// </summary>
    public void RunFrame() => frame.Run();

    // ---- notifications --------------------------------------------------------------------

    /// <summary>Called by the physics layer: every running component of both objects hears of the contact.</summary>
    public void DeliverContact(SceneObject a, SceneObject b, Vector3 point) => Objects.DeliverContact(a, b, point);

    public void NotifyAppPause(bool paused) => Objects.NotifyAppPause(paused);

    public void NotifyAppFocus(bool focused) => Objects.NotifyAppFocus(focused);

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
                Objects.DestroyNow(root);
        Objects.CompactLists();
        Services.DisposeAll(this);
        // preferences written beside the loop reach the file before the world is gone
        folders.FlushPreferences();
        Console.Dispose();
    }
}
