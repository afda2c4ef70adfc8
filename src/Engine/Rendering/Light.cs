using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// A directional light shining along its object's forward axis. The renderer uses the first two
/// running lights; with none it uses the default light of <see cref="SceneLighting"/>.
/// </summary>
public sealed class Light : Component
{
    public Colour Colour = new(1f, 0.95f, 0.86f);

    /// <summary>With the default ambient, about 0.75 lights a surface facing the light to its own colour.</summary>
    public float Intensity = 0.75f;

    /// <summary>The direction the light travels (world space).</summary>
    public Vector3 Direction => Placement.Forward;

    protected override void OnEnabled() => RenderRegistry.For(World).Lights.Add(this);

    protected override void OnDisabled() => RenderRegistry.For(World).Lights.Remove(this);
}
