using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// A player's resolved clips, one per clip. A template copy gets an empty cache of its own, since
/// the bindings point at the original's objects.
/// </summary>
internal sealed class BindingCache : ITemplateCopyable
{
    private readonly Dictionary<AnimationClip, ClipBinding> bindings = new();

    /// <summary>The clip bound to <paramref name="root"/>; a curve whose object is missing is reported once, as <paramref name="who"/>'s.</summary>
    public ClipBinding For(AnimationClip clip, SceneObject root, string who)
    {
        if (!bindings.TryGetValue(clip, out var b) || b.Root != root)
        {
            b = Bind(clip, root, who);
            bindings[clip] = b;
        }
        return b;
    }

    // apart from For, so the reporting closure is only made on a miss
    private static ClipBinding Bind(AnimationClip clip, SceneObject root, string who) =>
        new(clip, root, path => root.World?.Console.Warning($"{who} on '{root.Name}': clip '{clip.Name}' animates '{path}', which is not there"));

    object ITemplateCopyable.CopyForTemplate(TemplateCopyMap map) => new BindingCache();
}
