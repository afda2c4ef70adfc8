using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Rendering;

namespace Game.Content.Levels;

/// <summary>
/// An upturned steel bowl that covers the candy during the opening; the first tap lifts it off
/// and swings it away out of sight.
/// </summary>
public static class BowlBuilder
{
    public static readonly Colour Steel = Colour.FromHex("#9AA9B8");
    public static readonly Colour Knob = Colour.FromHex("#3E4A57");

    public static ClipPlayer Build(SceneObject root, float discRadius, float standHeight)
    {
        var bowl = root.CreateChild("Bowl");
        var shell = bowl.CreateChild("shell");
        var radius = discRadius + 0.35f;
        const float height = 1.5f;
        var profile = new List<Vector2>();
        // from the rim up over the dome to the top, drawn as an outside skin
        for (var i = 0; i <= 12; i++)
        {
            var a = MathF.PI / 2f * i / 12f;
            profile.Add(new Vector2(radius * MathF.Cos(a), standHeight * 0.2f + height * MathF.Sin(a)));
        }
        profile[^1] = new Vector2(0, profile[^1].Y);
        shell.Add(new MeshView { Mesh = Mesh.Lathe(profile, 48, "bowl", smoothAll: true), Material = new Material(Steel), Batched = false });
        var knob = bowl.CreateChild("knob");
        knob.Placement.LocalPosition = new Vector3(0, standHeight * 0.2f + height + 0.12f, 0);
        knob.Add(new MeshView { Mesh = Mesh.Sphere(0.22f, 16, 10), Material = new Material(Knob), Batched = false });

        var lift = AnimationClip.Create("bowlUp")
            .Position("", Interpolation.Smooth,
                (0f, Vector3.Zero),
                (0.15f, new Vector3(0, 1.4f, 0)),
                (0.55f, new Vector3(-3.5f, 10f, 10f)))
            .Euler("", Interpolation.Smooth,
                (0f, Vector3.Zero),
                (0.15f, new Vector3(-6f, 0, 4f)),
                (0.55f, new Vector3(-40f, 0, 25f)))
            .Build();
        return bowl.Add(new ClipPlayer { clip = lift });
    }
}
