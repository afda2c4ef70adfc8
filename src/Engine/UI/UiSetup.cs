using Engine.Core;

namespace Engine.UI;

/// <summary>Registers the UI systems with a world and makes canvas roots.</summary>
public static class UiSetup
{
    /// <summary>
    /// The event system alone (pointer hits, clicks, drags), for a world without a window. Safe to
    /// call again: the world keeps one.
    /// </summary>
    public static PointerEvents RegisterEvents(World world)
    {
        if (world.GetService<PointerEvents>() is { } existing) return existing;
        var events = new PointerEvents(world);
        world.SetService(events);
        world.AddSystem(events);
        return events;
    }

    /// <summary>
    /// The UI renderer, which draws over the 3D scene by its place in the draw phase
    /// (<see cref="SystemOrder.Ui"/>); the window host adds it. Safe to call again.
    /// </summary>
    public static void RegisterDrawing(World world)
    {
        if (world.GetService<UiRenderer>() is not null) return;
        var renderer = new UiRenderer();
        world.SetService(renderer);
        world.AddSystem(renderer);
    }

    /// <summary>A detached canvas root (rectangle node, canvas, ray caster) to fill and then place in a scene.</summary>
    public static SceneObject NewCanvas(string name, int sortOrder = 0)
    {
        var root = new SceneObject(name, UiTree.Node);
        root.Add(new UiCanvas { sortOrder = sortOrder });
        root.Add(new UiRaycaster());
        return root;
    }
}
