using System.Reflection;
using Engine.Core;

namespace PevoSdk;

/// <summary>
/// The SDK's one lifecycle rule: its classes keep their state in static fields, and every one of
/// those fields returns to its start value when the SDK's surviving root (the object carrying
/// <see cref="PevoCore"/>) is destroyed, which <c>World.Dispose</c> does at the end of a run.
/// So every run, and every test, starts with the SDK not started.
/// </summary>
/// <remarks>
/// A class with static state declares <c>[SdkStateReset] internal static void ResetState()</c>
/// that assigns each of its static fields its start value; nothing else needs registering.
/// </remarks>
public static class SdkLifecycle
{
    // found once: the set of SDK classes does not change while the program runs
    private static readonly Lazy<MethodInfo[]> Resets = new(FindResets);

    /// <summary>True while the SDK's core is live: the guard every SDK entry point tests first.</summary>
    public static bool IsCoreLive => PevoCore.instance.IsLive();

    /// <summary>The world of the live core, for the SDK's static operations; none without a core.</summary>
    public static World? CoreWorld => PevoCore.instance.LiveOrNone()?.World;

    /// <summary>Puts every SDK class's static fields back to their start values.</summary>
    public static void ResetAll()
    {
        foreach (var reset in Resets.Value) reset.Invoke(null, null);
    }

    /// <summary>The SDK classes that declare a reset, for the test-side guard.</summary>
    public static IReadOnlyList<Type> StatefulTypes => Resets.Value.Select(m => m.DeclaringType!).ToArray();

    private static MethodInfo[] FindResets() =>
        typeof(SdkLifecycle).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(m => m.GetCustomAttribute<SdkStateResetAttribute>() is not null && m.GetParameters().Length == 0)
            .OrderBy(m => m.DeclaringType!.FullName, StringComparer.Ordinal)
            .ToArray();
}
