/*
 * Keeps a world's renderer entries and lights in lists, each entry storing its own index so that
 * Remove needs no search; For creates the registry on first use and stores it as a world service.
 */
using Engine.Core;

namespace Engine.Rendering;

/// <summary>The running renderers and lights of a world, kept by their enable and disable hooks.</summary>
internal sealed class RenderRegistry
{
    public readonly List<RenderEntry> Renderers = new();

    public readonly List<Light> Lights = new();

    public void Add(RenderEntry entry)
    {
        if (entry.RegistryIndex >= 0) return;
        entry.RegistryIndex = Renderers.Count;
        Renderers.Add(entry);
    }

    public void Remove(RenderEntry entry)
    {
        var i = entry.RegistryIndex;
        if (i < 0) return;
        // The last entry fills the gap, so list order is not stable.
        var last = Renderers[^1];
        Renderers[i] = last;
        last.RegistryIndex = i;
        Renderers.RemoveAt(Renderers.Count - 1);
        entry.RegistryIndex = -1;
        entry.Chunk?.Remove(entry);
        // A returning entry then counts as new and is merged without waiting.
        entry.HasMatrix = false;
    }

    public static RenderRegistry For(World world)
    {
        var registry = world.GetService<RenderRegistry>();
        if (registry is null)
        {
            registry = new RenderRegistry();
            world.SetService(registry);
        }
        return registry;
    }
}
