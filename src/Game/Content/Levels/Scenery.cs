using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Game.Content.Levels;

/// <summary>The still parts of a level: the light, the table the broken pieces land on, and the tin ring the disc rests on.</summary>
public static class Scenery
{
    public static readonly Colour Wood = Colour.FromHex("#8A5A3B");
    public static readonly Colour Mat = Colour.FromHex("#3B4150");
    public static readonly Colour Tin = Colour.FromHex("#B9BEC6");

    /// <summary>The table's collider is a thick block whose top is the surface, so falling pieces cannot pass through it.</summary>
    public const float TableThickness = 2f;

    /// <summary>Wide enough that the opening camera's view ends on wood, not on the backdrop.</summary>
    public const float TableSize = 120f;

    public static void AddLight(SceneObject root)
    {
        var light = root.CreateChild("Light");
        light.Placement.Rotation = Rotations.LookRotation(new Vector3(0.4f, -0.85f, 0.35f), Vector3.UnitY);
        light.Add(new Light { Intensity = 0.95f });
    }

    public static SceneObject AddTable(SceneObject root)
    {
        var table = root.CreateChild("Table");
        table.Add(new BoxCollider { size = new Vector3(130f, TableThickness, 130f), centre = new Vector3(0, -TableThickness / 2f, 0), friction = 0.8f });
        table.CreateShape("Top", Mesh.Box(TableSize, 0.6f, TableSize), Wood, new Vector3(0, -0.3f, 0));
        table.CreateShape("Mat", Mesh.Cylinder(4.1f, 0.01f, 48), Mat, new Vector3(0, 0.005f, 0));
        return table;
    }

    public static void AddStand(SceneObject root, float discRadius, float height)
    {
        var stand = root.CreateChild("Stand");
        Vector2[] profile =
        [
            new(discRadius - 0.12f, 0.01f),
            new(discRadius + 0.1f, 0.01f),
            new(discRadius + 0.1f, height),
            new(discRadius - 0.12f, height),
            new(discRadius - 0.12f, 0.01f),
        ];
        stand.Add(new MeshView { Mesh = Mesh.Lathe(profile, 64, "tin ring"), Material = new Material(Tin) });
    }
}
