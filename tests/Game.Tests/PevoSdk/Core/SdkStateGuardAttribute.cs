using System.Reflection;
using Game.Tests.PevoSdk.Core;
using PevoSdk;
using Xunit.Sdk;

[assembly: SdkStateGuard]

namespace Game.Tests.PevoSdk.Core;

/// <summary>
/// Fails a test that leaves the SDK's static state different from its start once the test is
/// over (its world disposed), and puts the state back so the next test starts clean. The start
/// is what the type initialisers gave, read before the first test.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
public sealed class SdkStateGuardAttribute : BeforeAfterTestAttribute
{
    private static readonly Lazy<Dictionary<string, string>> Start = new(SdkStaticState.Read);

    /// <summary>The SDK's static fields as they stood before any test ran.</summary>
    public static IReadOnlyDictionary<string, string> StartValues => Start.Value;

    public override void Before(MethodInfo methodUnderTest) => _ = Start.Value;

    public override void After(MethodInfo methodUnderTest)
    {
        var changed = SdkStaticState.Differences(Start.Value, SdkStaticState.Read());
        if (changed.Count == 0) return;
        SdkLifecycle.ResetAll();
        var still = SdkStaticState.Differences(Start.Value, SdkStaticState.Read());
        throw new InvalidOperationException(
            $"{methodUnderTest.DeclaringType?.Name}.{methodUnderTest.Name} left the SDK's static state changed after its world was disposed:\n  "
            + string.Join("\n  ", changed)
            + (still.Count == 0 ? "" : "\nand the SDK's reset does not bring back:\n  " + string.Join("\n  ", still)));
    }
}
