namespace Engine.Core;

/// <summary>
/// A world's service registry and its frame systems: backends and outside SDKs register here
/// (through <see cref="World.SetService{T}"/> and <see cref="World.AddSystem"/>), and the frame
/// loop runs the systems of each phase in their declared order.
/// </summary>
internal sealed class WorldServices
{
    private readonly Dictionary<Type, object> services = new();
    private readonly List<IFrameSystem> systems = new();

    public IReadOnlyList<IFrameSystem> Systems => systems;

    public void Set<T>(T service) where T : class => services[typeof(T)] = service;

    public T? Get<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void AddSystem(IFrameSystem system)
    {
        systems.Add(system);
        // stable: systems of one phase and order run in the order they were added
        var ordered = systems.OrderBy(s => s.Phase).ThenBy(s => s.Order).ToList();
        systems.Clear();
        systems.AddRange(ordered);
    }

    /// <summary>Runs the systems of one phase; one that throws goes to the console and the others still run.</summary>
    public void Run(FramePhase phase, World world)
    {
        for (var i = 0; i < systems.Count; i++)
        {
            var s = systems[i];
            if (s.Phase != phase) continue;
            try
            {
                s.Run(world);
            }
            catch (Exception e)
            {
                world.Console.Error($"{s.GetType().Name} failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    /// <summary>Disposes every service and system that can be (the world itself excepted).</summary>
    public void DisposeAll(World world)
    {
        foreach (var s in services.Values)
            if (s is IDisposable d && !ReferenceEquals(s, world)) d.Dispose();
        foreach (var s in systems)
            if (s is IDisposable d) d.Dispose();
    }
}
