using Engine.Core;
using Engine.Diagnostics;

namespace Engine.UI;

/// <summary>
/// A click event's listeners: those bound when the scene or template is built, which stay, and
/// those added at run time, which <see cref="RemoveRunTimeListeners"/> takes away. Invoking calls
/// the bound ones first, then the run-time ones, each in the order added. A template copy gets its
/// own event whose bound listeners on the template's components call the copy's components.
/// </summary>
public sealed class UiEvent : ITemplateCopyable
{
    private readonly List<Action> bound = new();
    private readonly List<Action> runTime = new();

    public int BuildListenerCount => bound.Count;

    public int RunTimeListenerCount => runTime.Count;

    /// <summary>Binds a listener while building a scene or a template (best a method of a component of the tree).</summary>
    public void AddBuildListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        bound.Add(listener);
    }

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        runTime.Add(listener);
    }

    /// <summary>Removes the last run-time listener equal to <paramref name="listener"/>.</summary>
    public void RemoveListener(Action listener)
    {
        var i = runTime.LastIndexOf(listener);
        if (i >= 0) runTime.RemoveAt(i);
    }

    public void RemoveRunTimeListeners() => runTime.Clear();

    /// <summary>
    /// Calls every listener. With a console, a listener that throws is written to it and the
    /// others still run; without one the first exception goes to the caller.
    /// </summary>
    public void Invoke(EngineConsole? console = null)
    {
        var all = new Action[bound.Count + runTime.Count];
        bound.CopyTo(all);
        runTime.CopyTo(all, bound.Count);
        foreach (var listener in all)
        {
            if (console is null)
            {
                listener();
                continue;
            }
            try
            {
                listener();
            }
            catch (Exception e)
            {
                console.Error($"click listener {listener.Method.DeclaringType?.Name}.{listener.Method.Name} failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    // run-time listeners belong to the live object they were added to, so a copy starts without them
    object ITemplateCopyable.CopyForTemplate(TemplateCopyMap map)
    {
        var copy = new UiEvent();
        foreach (var listener in bound) copy.bound.Add(map.Map(listener)!);
        return copy;
    }
}
