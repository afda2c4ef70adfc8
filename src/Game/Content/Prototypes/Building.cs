using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Game.Content.Prototypes;

/// <summary>
/// Builds a breakable building: a root tagged "build" with a solid outline, its intact model as
/// child 0, and after it the parts it breaks into, inactive until then: one bar per floor and
/// column, each running the full depth and tagged "buildPart", held in place by a kinematic body.
/// </summary>
public static class Building
{
    public const float Cell = 1f;

    private static readonly Colour Window = Colour.FromHex("#2D4C6B");
    private static readonly Colour Roof = Colour.FromHex("#5B5F66");

    /// <summary>Builds the building with its front (the side a destroyer meets) toward −z and its road side toward −x.</summary>
    public static SceneObject Build(SceneObject parent, string name, Vector3 at, int columns, int floors, float depth, Colour wall)
    {
        var width = columns * Cell;
        var height = floors * Cell;
        var building = parent.CreateChild(name);
        building.Tag = BuildDestroyer.BuildTag;
        building.Placement.LocalPosition = at;
        building.Add(new BoxCollider { size = new Vector3(width, height, depth), centre = new Vector3(0, height / 2f, 0) });
        building.Add(new BuildingShell());

        var intact = building.CreateShape("Intact", Mesh.Box(width, height, depth), wall, new Vector3(0, height / 2f, 0)).Owner;
        intact.CreateShape("Roof", Mesh.Box(width + 0.12f, 0.16f, depth + 0.12f), Roof, new Vector3(0, height / 2f + 0.08f, 0));
        for (var c = 0; c < columns; c++)
            for (var f = 0; f < floors; f++)
                AddWindows(intact, CellCentre(c, f, columns) - new Vector3(0, height / 2f, 0), depth, c == 0);

        var bar = Mesh.Box(Cell * 0.97f, Cell * 0.97f, depth);
        for (var c = 0; c < columns; c++)
        {
            for (var f = 0; f < floors; f++)
            {
                var part = building.CreateChild($"Part {c},{f}");
                part.Tag = BuildDestroyer.PartTag;
                part.Placement.LocalPosition = CellCentre(c, f, columns);
                part.Add(new MeshView { Mesh = bar, Material = new Material(Shade(wall, c, f)) });
                part.Add(new BoxCollider { size = new Vector3(Cell * 0.96f, Cell * 0.96f, depth - 0.02f), friction = 0.6f });
                part.Add(new PhysicsBody { isKinematic = true, mass = 0.6f });
                part.Add(new Debris());
                AddWindows(part, Vector3.Zero, depth, c == 0, centredOnBar: true);
                part.Active = false;
            }
        }
        return building;
    }

    private static Vector3 CellCentre(int column, int floor, int columns) =>
        new((column + 0.5f) * Cell - columns * Cell / 2f, (floor + 0.5f) * Cell, 0);

    // a window on the front of the cell and, for the column by the road, one on its side
    private static void AddWindows(SceneObject on, Vector3 cell, float depth, bool roadSide, bool centredOnBar = false)
    {
        on.CreateShape("Window", Mesh.Box(0.46f, 0.5f, 0.02f), Window, cell + new Vector3(0, 0.05f, -depth / 2f - 0.01f));
        if (!roadSide) return;
        var sideX = centredOnBar ? -Cell * 0.97f / 2f - 0.01f : cell.X - Cell / 2f - 0.01f;
        for (var k = -1; k <= 1; k += 2)
        {
            on.CreateShape("SideWindow", Mesh.Box(0.02f, 0.5f, 0.42f), Window, new Vector3(sideX, cell.Y + 0.05f, cell.Z + k * depth / 4f));
        }
    }

    private static Colour Shade(Colour wall, int column, int floor)
    {
        var k = ((column * 7 + floor * 3) % 5 - 2) * 0.025f;
        return new Colour(Math.Clamp(wall.r + k, 0f, 1f), Math.Clamp(wall.g + k, 0f, 1f), Math.Clamp(wall.b + k, 0f, 1f), wall.a);
    }
}
