/*
 * Uses reflection to find which per-frame hooks a component type overrides, and caches the answer
 * per type for the whole process.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Core;

/// <summary>Which hooks a component type overrides, so the loop calls only those.</summary>
internal sealed class ComponentKind
{
    private static readonly ConcurrentDictionary<Type, ComponentKind> Cache = new();

    private ComponentKind(Type type)
    {
        // Hooks are looked up by text, so renaming one in Component without changing it here
        // silently yields false.
        HasFrame = Overrides(type, "OnFrame");
        HasAfterFrame = Overrides(type, "OnAfterFrame");
        HasFirstFrame = Overrides(type, "OnFirstFrame");
        IsAnimated = typeof(IAnimated).IsAssignableFrom(type);
    }

    public bool HasFrame { get; }

    public bool HasAfterFrame { get; }

    public bool HasFirstFrame { get; }

    public bool IsAnimated { get; }

    public static ComponentKind Of(Type type) => Cache.GetOrAdd(type, t => new ComponentKind(t));

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // DeclaringType is the most derived class declaring the method, so an override inherited
        // from an intermediate base counts too.
        return method is not null && method.DeclaringType != typeof(Component);
    }
}
