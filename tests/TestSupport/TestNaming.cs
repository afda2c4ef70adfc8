using System.Reflection;

namespace TestSupport;

/// <summary>Every project names its tests the same way: a sentence with underscores between the words.</summary>
public static class TestNaming
{
    /// <summary>The tests of <paramref name="assembly"/> whose names are not written as sentences.</summary>
    public static IReadOnlyList<string> NotSentences(Assembly assembly) =>
        assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.DeclaredOnly))
            .Where(m => m.GetCustomAttributes().Any(a => a.GetType().Name is "FactAttribute" or "TheoryAttribute"))
            .Where(m => !m.Name.Contains('_', StringComparison.Ordinal) || char.IsLower(m.Name[0]))
            .Select(m => m.DeclaringType!.Name + "." + m.Name)
            .Order(StringComparer.Ordinal)
            .ToList();
}
