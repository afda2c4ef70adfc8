using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Core;

/// <summary>
/// Copies a template's object tree. Every reference inside the copied components that points into
/// the template's tree (an object, a component, a placement, also inside lists, arrays and bound
/// listeners) is pointed at the copy's own part; references outside the tree stay as they are.
/// Lists and arrays are copied, so copies never share a mutable list; values that know how to copy
/// themselves (<see cref="ITemplateCopyable"/>, such as materials) are copied once per copy.
/// </summary>
public sealed class TemplateCopyMap
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();
    private readonly Dictionary<object, object> map = new(ReferenceEqualityComparer.Instance);

    private TemplateCopyMap() { }

    public static SceneObject Copy(SceneObject template)
    {
        var copier = new TemplateCopyMap();
        var root = copier.CopyTree(template, null);
        copier.RemapAll(template);
        return root;
    }

    /// <summary>The copy of a part of the template tree, or the value itself when it lies outside.</summary>
    public object? Map(object? value)
    {
        if (value is null) return null;
        if (map.TryGetValue(value, out var mapped)) return mapped;
        switch (value)
        {
            case string:
                return value;
            case ITemplateCopyable copyable:
                var copy = copyable.CopyForTemplate(this);
                map[value] = copy;
                return copy;
            case Delegate d:
                return MapDelegate(d);
            case Array array:
                return MapArray(array);
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                return MapList(list);
            default:
                return value;
        }
    }

    public T? Map<T>(T? value) where T : class => (T?)Map((object?)value);

    private SceneObject CopyTree(SceneObject source, SceneObject? parentCopy)
    {
        var copy = new SceneObject(source.Name, null) { Tag = source.Tag, Layer = source.Layer };
        copy.Placement = source.Placement.CopyFor(copy);
        if (!source.ActiveSelf) copy.SetActiveDetached(false);
        map[source] = copy;
        map[source.Placement] = copy.Placement;
        parentCopy?.AddChild(copy);
        foreach (var c in source.Components)
        {
            if (c.IsDestroyed) continue;
            var cc = c.ShallowCopy();
            cc.Owner = null!;
            copy.Add(cc);
            map[c] = cc;
        }
        foreach (var child in source.Children)
            if (!child.IsDestroyed) CopyTree(child, copy);
        return copy;
    }

    private void RemapAll(SceneObject template)
    {
        foreach (var source in template.SelfAndDescendants())
        {
            if (source.IsDestroyed) continue;
            foreach (var c in source.Components)
            {
                if (!map.TryGetValue(c, out var copyObj)) continue;
                var copy = (Component)copyObj;
                foreach (var field in FieldsOf(c.GetType()))
                {
                    var value = field.GetValue(copy);
                    var mapped = Map(value);
                    if (!ReferenceEquals(value, mapped)) field.SetValue(copy, mapped);
                }
            }
        }
    }

    private object MapArray(Array array)
    {
        var element = array.GetType().GetElementType()!;
        if (element.IsValueType && !element.IsGenericType) return array.Clone();
        var copy = Array.CreateInstance(element, array.Length);
        for (var i = 0; i < array.Length; i++) copy.SetValue(Map(array.GetValue(i)), i);
        return copy;
    }

    private object MapList(IList list)
    {
        var copy = (IList)Activator.CreateInstance(list.GetType(), list.Count)!;
        foreach (var item in list) copy.Add(Map(item));
        return copy;
    }

    private Delegate? MapDelegate(Delegate d)
    {
        Delegate? result = null;
        foreach (var single in d.GetInvocationList())
        {
            var target = single.Target;
            var mapped = target is null ? null : (map.TryGetValue(target, out var m) ? m : target);
            var part = ReferenceEquals(mapped, target) ? single : Delegate.CreateDelegate(single.GetType(), mapped, single.Method);
            result = Delegate.Combine(result, part);
        }
        return result;
    }

    // the engine's own bookkeeping lives in Component's fields, which ShallowCopy resets instead
    private static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var k = t; k is not null && k != typeof(Component); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.FieldType.IsValueType) fields.Add(f);
        return fields.ToArray();
    });
}
