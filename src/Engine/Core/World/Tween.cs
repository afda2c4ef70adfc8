using Engine.Sequences;
using Engine.Tweens;

namespace Engine.Core;

/// <summary>
/// One running tween: from the value its target had when it started to an end value, over a
/// duration, eased. It advances from the frame after it was made; a tween whose owner object is
/// destroyed is dropped without calling its completion.
/// </summary>
public abstract class Tween : IWaitable
{
    private Action? completed;

    protected Tween(SceneObject? owner, float duration, Ease ease)
    {
        Owner = owner;
        Duration = duration;
        Ease = ease;
    }

    public SceneObject? Owner { get; }

    public float Duration { get; }

    public Ease Ease { get; set; }

    /// <summary>Advance with real time instead of game time (runs while the game stands still).</summary>
    public bool UsesRealTime { get; set; }

    public float Elapsed { get; private set; }

    public bool IsDone { get; private set; }

    public bool WasKilled { get; private set; }

    internal long CreatedFrame { get; set; }

    /// <summary>Adds an action to run once when the tween reaches its end.</summary>
    public Tween Then(Action onComplete)
    {
        completed += onComplete;
        return this;
    }

    public Tween RealTime()
    {
        UsesRealTime = true;
        return this;
    }

    /// <summary>Stops the tween where it is, without its completion.</summary>
    public void Kill()
    {
        if (IsDone) return;
        IsDone = true;
        WasKilled = true;
    }

    internal bool OwnerGone => Owner is not null && Owner.IsDestroyed;

    /// <summary>Advances by <paramref name="dt"/>; returns the completion to run, if it just completed.</summary>
    internal Action? Advance(float dt)
    {
        if (IsDone) return null;
        if (Elapsed == 0f) Begin();
        Elapsed += dt;
        var t = Duration <= 0f ? 1f : Math.Min(Elapsed / Duration, 1f);
        Apply(Easing.Apply(Ease, t));
        if (t < 1f) return null;
        IsDone = true;
        return completed ?? NoAction;
    }

    private static readonly Action NoAction = static () => { };

    private bool begun;

    private void Begin()
    {
        if (begun) return;
        begun = true;
        CaptureStart();
    }

    /// <summary>Reads the target's current value as the start.</summary>
    protected abstract void CaptureStart();

    /// <summary>Writes the value at eased progress <paramref name="eased"/>.</summary>
    protected abstract void Apply(float eased);
}

/// <summary>A tween of any value through a getter, a setter and a blend.</summary>
public sealed class Tween<T> : Tween
{
    private readonly Func<T> get;
    private readonly Action<T> set;
    private readonly Func<T, T, float, T> blend;
    private readonly T to;
    private T from = default!;

    public Tween(SceneObject? owner, Func<T> get, Action<T> set, Func<T, T, float, T> blend, T to, float duration, Ease ease)
        : base(owner, duration, ease)
    {
        this.get = get;
        this.set = set;
        this.blend = blend;
        this.to = to;
    }

    protected override void CaptureStart() => from = get();

    protected override void Apply(float eased) => set(blend(from, to, eased));
}
