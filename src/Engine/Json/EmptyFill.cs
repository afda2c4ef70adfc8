using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Json;

/// <summary>
/// Runs over a record just read and gives every string that is null the value "" and every list
/// that is null an empty list, in nested records and lists too; a null in a list of records is
/// dropped. So a record read is what the text form would have written: no nulls for callers to
/// trip over, whatever the text said or left out. Nested records themselves may still be null,
/// as the writer writes them.
/// </summary>
internal static class EmptyFill
{
    private const int MaxDepth = 64;

    private static readonly ConcurrentDictionary<Type, Slot[]> Slots = new();

    private enum Shape
    {
        Other,
        Text,
        List,
        Record,
    }

    private sealed record Slot(FieldInfo Field, Shape Shape, Func<object>? Empty);

    /// <summary>Fills <paramref name="value"/> in place; returns the value to keep (a new array when one had nulls removed).</summary>
    public static object? Fill(object? value, Type declared) => Fill(value, declared, 0);

    private static object? Fill(object? value, Type declared, int depth)
    {
        if (value is null || depth > MaxDepth) return value;
        var type = value.GetType();
        switch (ShapeOf(type))
        {
            case Shape.List:
                return FillList(value, type, depth);
            case Shape.Record:
                FillRecord(value, type, depth);
                return value;
            default:
                return value;
        }
    }

    private static void FillRecord(object record, Type type, int depth)
    {
        foreach (var slot in Slots.GetOrAdd(type, SlotsOf))
        {
            var current = slot.Field.GetValue(record);
            object? filled;
            if (current is null)
            {
                if (slot.Empty is null) continue;
                filled = slot.Empty();
            }
            else if (slot.Shape is Shape.List or Shape.Record)
            {
                filled = Fill(current, slot.Field.FieldType, depth + 1);
                // a struct comes back boxed and must be put back; a class or list changed in place needs nothing
                if (ReferenceEquals(filled, current) && !slot.Field.FieldType.IsValueType) continue;
            }
            else continue;
            slot.Field.SetValue(record, filled);
        }
    }

    private static object FillList(object list, Type type, int depth)
    {
        var element = ElementType(type);
        var elementShape = element is null ? Shape.Other : ShapeOf(element);
        var dropNulls = element is not null && !element.IsValueType && elementShape == Shape.Record;
        Func<object>? empty = element is null ? null : EmptyOf(element);

        if (list is IDictionary dictionary)
        {
            foreach (var key in dictionary.Keys.Cast<object>().ToList())
            {
                var item = dictionary[key];
                dictionary[key] = item is null ? empty?.Invoke() : Fill(item, element ?? typeof(object), depth + 1);
            }
            return list;
        }

        if (list is Array array)
        {
            var kept = new List<object?>(array.Length);
            foreach (var item in array)
            {
                if (item is null && dropNulls) continue;
                kept.Add(item is null ? empty?.Invoke() : Fill(item, element!, depth + 1));
            }
            if (kept.Count == array.Length)
            {
                for (var i = 0; i < kept.Count; i++) array.SetValue(kept[i], i);
                return array;
            }
            var shorter = Array.CreateInstance(element!, kept.Count);
            for (var i = 0; i < kept.Count; i++) shorter.SetValue(kept[i], i);
            return shorter;
        }

        if (list is IList items && !items.IsReadOnly && !items.IsFixedSize)
        {
            for (var i = items.Count - 1; i >= 0; i--)
            {
                var item = items[i];
                if (item is null && dropNulls) items.RemoveAt(i);
                else items[i] = item is null ? empty?.Invoke() : Fill(item, element ?? typeof(object), depth + 1);
            }
        }
        return list;
    }

    private static Slot[] SlotsOf(Type type) =>
        FieldContract.PublicFieldsInDeclarationOrder(type)
            .Where(f => !f.IsInitOnly)
            .Select(f => new Slot(f, ShapeOf(f.FieldType), EmptyOf(f.FieldType)))
            .Where(s => s.Shape != Shape.Other)
            .ToArray();

    private static Func<object>? EmptyOf(Type type) =>
        type == typeof(string) || ShapeOf(type) == Shape.List ? FieldContract.EmptyValueFactory(type) : null;

    private static Shape ShapeOf(Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(string)) return Shape.Text;
        if (type.IsPrimitive || type.IsEnum || type.IsPointer || type == typeof(decimal) || type == typeof(object)) return Shape.Other;
        if (typeof(IEnumerable).IsAssignableFrom(type)) return Shape.List;
        // records are the engine's own plain classes and structs; framework types (dates, ids, elements) are values
        if (type.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal))) return Shape.Other;
        return Shape.Record;
    }

    private static Type? ElementType(Type type)
    {
        if (type.IsArray) return type.GetElementType();
        foreach (var candidate in type.GetInterfaces().Prepend(type))
        {
            if (!candidate.IsGenericType) continue;
            var definition = candidate.GetGenericTypeDefinition();
            if (definition == typeof(IDictionary<,>) || definition == typeof(IReadOnlyDictionary<,>)) return candidate.GetGenericArguments()[1];
        }
        foreach (var candidate in type.GetInterfaces().Prepend(type))
        {
            if (candidate.IsGenericType && candidate.GetGenericTypeDefinition() == typeof(IEnumerable<>)) return candidate.GetGenericArguments()[0];
        }
        return null;
    }
}
