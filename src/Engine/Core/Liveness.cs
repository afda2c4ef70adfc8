namespace Engine.Core;

/// <summary>
/// A destroyed scene object or component counts as absent everywhere: code tests liveness with
/// <see cref="IsLive(SceneObject)"/>, which treats a destroyed one like a missing one.
/// </summary>
public static class Liveness
{
    public static bool IsLive(this SceneObject? obj) => obj is not null && !obj.IsDestroyed;

    public static bool IsLive(this Component? component) => component is not null && !component.IsDestroyed;

    public static bool IsLive(this Placement? placement) => placement is not null && !placement.Owner.IsDestroyed;

    /// <summary>The reference when it is live, otherwise none.</summary>
    public static T? LiveOrNone<T>(this T? component) where T : Component => component.IsLive() ? component : null;
}
