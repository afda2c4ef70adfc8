using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Game.Content.Demo;

/// <summary>
/// A soft dark patch on the table under a piece, cast along the light, that fades and spreads as the
/// piece rises. The renderer draws no shadows itself; a patch is enough to set pieces on the table.
/// </summary>
public sealed class DemoShadow : Component
{
    public Placement? target;

    /// <summary>The direction the light travels (pointing down).</summary>
    public Vector3 lightDirection = Vector3.Normalize(new Vector3(0.35f, -0.8f, 0.5f));

    /// <summary>Height of the table surface the patch lies on.</summary>
    public float surface;

    public float alpha = 0.38f;

    private MeshView? patch;

    protected override void OnCreated() => patch = Get<MeshView>();

    protected override void OnAfterFrame()
    {
        if (target is null || patch is null) return;
        var p = target.Position;
        var height = MathF.Max(0f, p.Y - surface);
        var d = lightDirection.Y < -0.05f ? lightDirection : new Vector3(lightDirection.X, -0.05f, lightDirection.Z);
        var ground = p + d * (height / -d.Y);
        Placement.Position = new Vector3(ground.X, surface + 0.004f, ground.Z);
        var forward = Vector3.Transform(Vector3.UnitZ, target.Rotation);
        var yaw = MathF.Atan2(forward.X, forward.Z);
        Placement.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        var spread = 1f + MathF.Min(height, 2f) * 0.25f;
        Placement.LocalScale = new Vector3(spread, 1f, spread);
        var fade = alpha / (1f + height * 1.2f);
        var c = patch.Material.Colour;
        if (MathF.Abs(c.a - fade) > 0.002f) patch.Material.Colour = c.WithAlpha(fade);
    }
}
