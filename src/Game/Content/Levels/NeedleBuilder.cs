using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Rendering;

namespace Game.Content.Levels;

/// <summary>
/// The needle: a long pin with a bead for a handle, its tip at the object's origin (drawn on the
/// candy's top, see <see cref="NeedleReach"/>), leaning
/// towards the player so that on the carving camera it runs from the aim point down towards the
/// finger. While it works, its body pecks along its length.
/// </summary>
public static class NeedleBuilder
{
    public static readonly Colour Steel = Colour.FromHex("#D9DEE6");
    public static readonly Colour Bead = Colour.FromHex("#D23A4A");

    /// <summary>The direction from the tip to the bead, in level space.</summary>
    public static readonly Vector3 Lean = Vector3.Normalize(new Vector3(0.16f, 0.45f, -0.88f));

    public static SceneObject Build(SceneObject root, Vector3 restingTip)
    {
        var needle = root.CreateChild("Needle");
        needle.Placement.LocalPosition = restingTip;
        needle.Placement.LocalRotation = FromTo(Vector3.UnitY, Lean);

        // the drawn needle hangs from "reach", which keeps its tip on the candy's top
        var reach = needle.CreateChild("reach");
        var body = reach.CreateChild("body");
        var steel = new Material(Steel);
        var tip = body.CreateChild("tip");
        tip.Placement.LocalPosition = new Vector3(0, 0.11f, 0);
        tip.Placement.LocalEulerAngles = new Vector3(180f, 0, 0);
        tip.Add(new MeshView { Mesh = Mesh.Cone(0.035f, 0.22f, 12), Material = steel.Copy(), Batched = false });
        var shaft = body.CreateChild("shaft");
        shaft.Placement.LocalPosition = new Vector3(0, 0.22f + 0.85f, 0);
        shaft.Add(new MeshView { Mesh = Mesh.Cylinder(0.035f, 1.7f, 12), Material = steel.Copy(), Batched = false });
        var bead = body.CreateChild("bead");
        bead.Placement.LocalPosition = new Vector3(0, 2.02f, 0);
        bead.Add(new MeshView { Mesh = Mesh.Sphere(0.14f, 16, 10), Material = new Material(Bead), Batched = false });

        var work = AnimationClip.Create("needleWork")
            .Position("reach/body", (0f, Vector3.Zero), (0.05f, new Vector3(0, 0.07f, 0)), (0.1f, Vector3.Zero))
            .Euler("reach/body", (0f, Vector3.Zero), (0.05f, new Vector3(0, 0, 2.5f)), (0.1f, Vector3.Zero))
            .Looping()
            .Build();
        var anim = needle.Add(new ClipPlayer { clip = work });
        var drag = needle.Add(new Drag { anim = anim });
        needle.Add(new NeedleReach { needle = drag, reach = reach, surfaceY = LevelBuilder.DiscTopY });
        return needle;
    }

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var axis = Vector3.Cross(from, to);
        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(from, to), -1f, 1f));
        return axis.LengthSquared() < 1e-12f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle);
    }
}
