using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Engine.Json;

/// <summary>Rewrites an object contract to the record's public fields.</summary>
internal static class FieldContract
{
    public static void Apply(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        var type = info.Type;

        info.Properties.Clear();
        foreach (var field in PublicFieldsInDeclarationOrder(type))
        {
            info.Properties.Add(CreateProperty(info, field));
        }

        // a record may have only a constructor with arguments; the text never feeds it
        info.CreateObject = CreateFactory(type);
    }

    /// <summary>
    /// Base type's fields first, then each level in metadata-token order, which is the order
    /// of declaration in source; reflection's own order is not guaranteed.
    /// </summary>
    internal static List<FieldInfo> PublicFieldsInDeclarationOrder(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            chain.Add(t);
        }
        chain.Reverse();

        var fields = new List<FieldInfo>();
        foreach (var level in chain)
        {
            var declared = level.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsDefined(typeof(JsonIgnoreAttribute), inherit: false))
                .OrderBy(f => f.MetadataToken);
            foreach (var field in declared)
            {
                // a field hidden with 'new' gives way to the one that hides it
                fields.RemoveAll(f => f.Name == field.Name);
                fields.Add(field);
            }
        }
        return fields;
    }

    private static JsonPropertyInfo CreateProperty(JsonTypeInfo owner, FieldInfo field)
    {
        var property = owner.CreateJsonPropertyInfo(field.FieldType, field.Name);
        property.AttributeProvider = field;
        var empty = EmptyValueFactory(field.FieldType);
        property.Get = empty is null
            ? field.GetValue
            : obj => field.GetValue(obj) ?? empty();
        if (!field.IsInitOnly)
        {
            property.Set = field.SetValue;
        }
        return property;
    }

    /// <summary>The value written in place of null: "" for strings, an empty collection for lists.</summary>
    internal static Func<object>? EmptyValueFactory(Type type)
    {
        if (type == typeof(string)) return static () => "";
        if (type.IsArray)
        {
            var emptyArray = Array.CreateInstance(type.GetElementType()!, 0);
            return () => emptyArray;
        }
        if (!typeof(IEnumerable).IsAssignableFrom(type)) return null;

        var concrete = type;
        if (type.IsInterface && type.IsGenericType)
        {
            var args = type.GetGenericArguments();
            concrete = args.Length switch
            {
                1 => typeof(List<>).MakeGenericType(args),
                2 => typeof(Dictionary<,>).MakeGenericType(args),
                _ => type,
            };
            if (!type.IsAssignableFrom(concrete)) return null;
        }
        if (concrete.IsAbstract || concrete.IsInterface || concrete.GetConstructor(Type.EmptyTypes) is null) return null;
        return () => Activator.CreateInstance(concrete)!;
    }

    private static Func<object> CreateFactory(Type type)
    {
        var constructor = type.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance,
            Type.EmptyTypes);
        if (type.IsValueType || constructor is not null)
        {
            return () => Activator.CreateInstance(type, nonPublic: true)!;
        }
        // no constructor without arguments: fields start at their zero values
        return () => RuntimeHelpers.GetUninitializedObject(type);
    }
}
