using System.Numerics;
using Engine.Tweens;

namespace Engine.Core;

/// <summary>
/// Runs the world's tweens once per frame, after the sequences. Game-time tweens stand still at
/// time scale 0; real-time ones do not. Completions run in the frame the end value is reached.
/// </summary>
public sealed class Tweener
{
    /// <summary>The easing used when a caller names none.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    private readonly World world;
    private readonly List<Tween> active = new();
    private static readonly Predicate<Tween> IsFinished = static t => t.IsDone;

    internal Tweener(World world) => this.world = world;

    public T Add<T>(T tween) where T : Tween
    {
        tween.CreatedFrame = world.Clock.FrameCount;
        active.Add(tween);
        return tween;
    }

    public Tween Move(Placement target, Vector3 to, float duration, Ease ease = DefaultEase) =>
        Add(new Tween<Vector3>(target.Owner, () => target.Position, v => target.Position = v, Vector3.Lerp, to, duration, ease));

    public Tween LocalMove(Placement target, Vector3 to, float duration, Ease ease = DefaultEase) =>
        Add(new Tween<Vector3>(target.Owner, () => target.LocalPosition, v => target.LocalPosition = v, Vector3.Lerp, to, duration, ease));

    public Tween Scale(Placement target, Vector3 to, float duration, Ease ease = DefaultEase) =>
        Add(new Tween<Vector3>(target.Owner, () => target.LocalScale, v => target.LocalScale = v, Vector3.Lerp, to, duration, ease));

    public Tween Scale(Placement target, float to, float duration, Ease ease = DefaultEase) => Scale(target, new Vector3(to), duration, ease);

    public Tween Rotate(Placement target, Quaternion to, float duration, Ease ease = DefaultEase) =>
        Add(new Tween<Quaternion>(target.Owner, () => target.LocalRotation, v => target.LocalRotation = v, Quaternion.Slerp, to, duration, ease));

    /// <summary>A colour tween through a getter and setter (materials, images, texts).</summary>
    public Tween Colour(SceneObject? owner, Func<Colour> get, Action<Colour> set, Colour to, float duration, Ease ease = DefaultEase) =>
        Add(new Tween<Colour>(owner, get, set, Core.Colour.Lerp, to, duration, ease));

    /// <summary>A float tween through a getter and setter, such as an opacity (a fade).</summary>
    public Tween Float(SceneObject? owner, Func<float> get, Action<float> set, float to, float duration, Ease ease = DefaultEase) =>
        Add(new Tween<float>(owner, get, set, static (a, b, t) => a + (b - a) * t, to, duration, ease));

    /// <summary>Fades the alpha of a colour reached through a getter and setter.</summary>
    public Tween Fade(SceneObject? owner, Func<Colour> get, Action<Colour> set, float toAlpha, float duration, Ease ease = DefaultEase) =>
        Float(owner, () => get().a, a => set(get().WithAlpha(a)), toAlpha, duration, ease);

    /// <summary>Kills every tween of an owner object.</summary>
    public void KillAll(SceneObject owner)
    {
        foreach (var t in active)
            if (t.Owner == owner) t.Kill();
    }

    internal void Tick()
    {
        var n = active.Count;
        if (n == 0) return;
        var frame = world.Clock.FrameCount;
        for (var i = 0; i < n; i++)
        {
            var t = active[i];
            if (t.IsDone) continue;
            if (t.OwnerGone) { t.Kill(); continue; }
            if (t.CreatedFrame >= frame) continue;
            var dt = t.UsesRealTime ? world.Clock.RealFrameTime : world.Clock.FrameTime;
            if (dt <= 0f && t.Elapsed > 0f) continue;
            Action? done;
            try
            {
                done = t.Advance(dt);
            }
            catch (Exception e)
            {
                world.Console.Error($"tween on '{t.Owner?.Name}' failed: {e.GetType().Name}: {e.Message}");
                t.Kill();
                continue;
            }
            if (done is null) continue;
            try
            {
                done();
            }
            catch (Exception e)
            {
                world.Console.Error($"tween completion on '{t.Owner?.Name}' failed: {e.GetType().Name}: {e.Message}");
            }
        }
        active.RemoveAll(IsFinished);
    }
}
