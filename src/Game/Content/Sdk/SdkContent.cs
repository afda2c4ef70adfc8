using Engine.Core;

namespace Game.Content.Sdk;

/// <summary>The SDK's templates in the resource store, made in code on first use.</summary>
public static class SdkContent
{
    public static void Register(World world)
    {
        world.Resources.RegisterTemplate(ConsentCardTemplate.Path, ConsentCardTemplate.Build);
        world.Resources.RegisterTemplate(TrackingPromptTemplate.Path, TrackingPromptTemplate.Build);
        DebuggerTemplate.Register(world);
    }
}
