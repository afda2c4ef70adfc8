using Engine.Core;

namespace PevoSdk;

/// <summary>The SDK's bootstrap component and hub; game code tests <see cref="instance"/> before it calls the SDK.</summary>
public class PevoCore : Component
{
    public static PevoCore? instance;

    protected override void OnCreated()
    {
        if (!instance.IsLive()) instance = this;
        else Owner.Destroy();
    }

    // the surviving root going away ends the SDK's run: its static state starts clean for the next
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) SdkLifecycle.ResetAll();
    }

    [SdkStateReset]
    internal static void ResetState() => instance = null;
}
