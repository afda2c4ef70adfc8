using Engine.Core;
using Engine.Rendering;

/// <summary>One piece of the sugar disc: how much carving it still withstands, and its own material that darkens as it is worn.</summary>
public sealed class Sugar : Component
{
    public float resistance = 100f;

    public Material? mesh;

    /// <summary>Broken off already; it is pushed only once.</summary>
    public bool locked;

    protected override void OnFirstFrame() => mesh = Get<MeshView>()?.Material;
}
