using Engine.Diagnostics;
using Engine.Input;
using Engine.Sequences;
using Engine.Timing;

namespace Engine.Core;

/// <summary>
/// A piece of behaviour attached to a scene object and driven by the world's frame loop.
/// </summary>
/// <remarks>
/// One frame runs in this order (<see cref="World.RunFrame"/>; FrameOrderTests pins it):
/// <list type="number">
/// <item>the host advances the clocks, polls input, and raises app pause, then app focus, if either changed (<see cref="OnAppPause"/>, <see cref="OnAppFocus"/>);</item>
/// <item>work posted to <see cref="World.MainThread"/> from other threads, in the order posted;</item>
/// <item>systems of the input phase: the UI's pointer events (presses, clicks, drags);</item>
/// <item>systems of the physics phase: the physics step, whose contacts call <see cref="OnContact"/> on the components of both objects;</item>
/// <item><see cref="OnFirstFrame"/> for every running component that has not had it yet;</item>
/// <item><see cref="OnFrame"/> for every running, started component;</item>
/// <item>sequences resume (a sequence whose wait ends in this frame continues here, after every <see cref="OnFrame"/>);</item>
/// <item>tweens advance;</item>
/// <item><see cref="OnAfterFrame"/>;</item>
/// <item>the animate phase: clip players, then animators, then particle emitters (<see cref="IAnimated"/>), then animate-phase systems;</item>
/// <item>systems of the draw phase: the 3D scene, then the UI;</item>
/// <item>end of frame: timed and pending destructions (<see cref="OnDisabled"/>, then <see cref="OnDestroyed"/>), then a requested scene load.</item>
/// </list>
/// Within a phase, systems run by their <see cref="IFrameSystem.Order"/>; within a hook or an animate
/// step, components run in the order they came to life.
/// <see cref="OnCreated"/> runs at once when the component comes to life: when it is added to an active
/// object, when the template copy or scene holding it is placed, or, on an inactive object, when the
/// object is first activated. <see cref="OnEnabled"/> follows it, and runs again whenever the component
/// becomes running (enabled on an object active in the tree); <see cref="OnDisabled"/> when it stops being so.
/// A component created during a frame gets its first <see cref="OnFirstFrame"/> on the next frame.
/// Adding and destroying during a frame is safe: lists are only compacted at the end of the frame.
/// An exception thrown by a hook is written to the console and does not reach other components.
/// </remarks>
public abstract class Component
{
    private bool enabled = true;
    internal bool hookCreated;
    internal bool hookStarted;
    internal bool hookEnabled;
    internal bool hookDestroyPending;
    internal ComponentKind? hookKind;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject Owner { get; internal set; } = null!;

    public Placement Placement => Owner.Placement;

    /// <summary>The world the component lives in; only valid while it is live.</summary>
    public World World => Owner.World ?? throw new InvalidOperationException($"'{Owner.Name}' is not in a world");

    public FrameClock Clock => World.Clock;

    public InputState Input => World.Input;

    public EngineConsole Console => World.Console;

    public bool IsDestroyed { get; internal set; }

    /// <summary>Enabled components on objects active in the tree are running and get their per-frame hooks.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            Owner.World?.ComponentEnabledChanged(this);
        }
    }

    public bool IsRunning => enabled && hookCreated && !IsDestroyed && Owner.IsActiveInTree;

    protected virtual void OnCreated() { }

    protected virtual void OnEnabled() { }

    protected virtual void OnFirstFrame() { }

    protected virtual void OnFrame() { }

    protected virtual void OnAfterFrame() { }

    protected virtual void OnDisabled() { }

    protected virtual void OnDestroyed() { }

    protected virtual void OnContact(Contact contact) { }

    protected virtual void OnAppPause(bool paused) { }

    protected virtual void OnAppFocus(bool focused) { }

    internal void CallCreated() => OnCreated();
    internal void CallEnabled() => OnEnabled();
    internal void CallFirstFrame() => OnFirstFrame();
    internal void CallFrame() => OnFrame();
    internal void CallAfterFrame() => OnAfterFrame();
    internal void CallDisabled() => OnDisabled();
    internal void CallDestroyed() => OnDestroyed();
    internal void CallContact(Contact contact) => OnContact(contact);
    internal void CallAppPause(bool paused) => OnAppPause(paused);
    internal void CallAppFocus(bool focused) => OnAppFocus(focused);

    /// <summary>Starts a sequence on this component: it runs at once up to its first wait.</summary>
    public Sequence StartSequence(IEnumerator<Wait> steps) => World.Sequences.Start(this, steps);

    public void StopSequence(Sequence? sequence) => sequence?.Stop();

    public void StopAllSequences() => Owner.World?.Sequences.StopAll(this);

    public T? Get<T>() where T : class => Owner.Get<T>();

    public T? GetInSubtree<T>(bool includeInactive = false) where T : class => Owner.GetInSubtree<T>(includeInactive);

    /// <summary>Destroys this component at the end of the frame.</summary>
    public void Destroy() => Owner.World?.DestroyComponent(this);

    /// <summary>A field-by-field copy; the template copier then points the copy's references at the copy's own parts.</summary>
    internal Component ShallowCopy()
    {
        var copy = (Component)MemberwiseClone();
        copy.hookCreated = false;
        copy.hookStarted = false;
        copy.hookEnabled = false;
        copy.hookDestroyPending = false;
        copy.IsDestroyed = false;
        return copy;
    }

    public override string ToString() => $"{GetType().Name} on '{Owner?.Name}'";
}
