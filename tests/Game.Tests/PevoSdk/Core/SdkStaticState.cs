using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using PevoSdk;

namespace Game.Tests.PevoSdk.Core;

/// <summary>
/// Reads every static field of the SDK (the types in the PevoSdk namespaces) as text, so that two
/// moments can be compared: the start values the type initialisers gave, and the values after a
/// test has disposed its world.
/// </summary>
public static class SdkStaticState
{
    private const int Depth = 3;
    private const int MostItems = 50;

    /// <summary>The SDK's own types, without the compiler's closures and caches.</summary>
    public static IReadOnlyList<Type> Types { get; } = typeof(SdkLifecycle).Assembly.GetTypes()
        .Where(t => t.Namespace is { } ns && (ns == "PevoSdk" || ns.StartsWith("PevoSdk.", StringComparison.Ordinal)))
        .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute)) && !t.Name.StartsWith('<') && !t.ContainsGenericParameters)
        .OrderBy(t => t.FullName, StringComparer.Ordinal)
        .ToArray();

    /// <summary>Every static field that is not a constant (backing fields of static properties included).</summary>
    public static IEnumerable<FieldInfo> Fields(Type type) =>
        type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .Where(f => !f.IsLiteral);

    /// <summary>A field that can hold state between runs: assignable, or a read-only collection whose contents can change.</summary>
    public static bool IsState(FieldInfo field) =>
        !field.IsInitOnly || (typeof(IEnumerable).IsAssignableFrom(field.FieldType) && field.FieldType != typeof(string));

    public static string Name(FieldInfo field) => field.DeclaringType!.FullName + "." + field.Name;

    /// <summary>Every static field of the SDK that can hold state, by name, read as text.</summary>
    public static Dictionary<string, string> Read()
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var type in Types)
            foreach (var field in Fields(type).Where(IsState))
                values[Name(field)] = Describe(field.GetValue(null), Depth);
        return values;
    }

    /// <summary>The fields whose values differ between two readings, one line each.</summary>
    public static List<string> Differences(IReadOnlyDictionary<string, string> start, IReadOnlyDictionary<string, string> now)
    {
        var lines = new List<string>();
        foreach (var (name, value) in now)
        {
            start.TryGetValue(name, out var was);
            if (was != value) lines.Add($"{name}: {was ?? "(absent)"} -> {value}");
        }
        return lines;
    }

    public static string Describe(object? value, int depth = Depth)
    {
        switch (value)
        {
            case null: return "null";
            case string s: return "\"" + s + "\"";
            case DateTime d: return d.ToString("O", CultureInfo.InvariantCulture);
            case IFormattable f when value.GetType().IsPrimitive || value is decimal or Enum or TimeSpan or Guid or DateTimeOffset:
                return f.ToString(null, CultureInfo.InvariantCulture);
            case bool b: return b ? "true" : "false";
            case Delegate d: return "delegate " + d.Method.DeclaringType?.Name + "." + d.Method.Name;
            case MemberInfo m: return m.ToString() ?? "";
            // scene objects and components: which one, not their whole graph
            case Engine.Core.Component c: return c.GetType().Name + "#" + RuntimeHelpers.GetHashCode(c);
            case Engine.Core.SceneObject o: return "SceneObject#" + RuntimeHelpers.GetHashCode(o);
        }
        var type = value.GetType();
        if (depth <= 0) return type.Name;
        if (value is IEnumerable items)
        {
            var parts = new List<string>();
            foreach (var item in items)
            {
                if (parts.Count == MostItems) { parts.Add("..."); break; }
                parts.Add(Describe(item, depth - 1));
            }
            return type.Name + "[" + string.Join(", ", parts) + "]";
        }
        var fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Select(f => f.Name + "=" + Describe(f.GetValue(value), depth - 1));
        return type.Name + "{" + string.Join(", ", fields) + "}";
    }
}
