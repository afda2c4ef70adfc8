using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Game.Content.Levels;

/// <summary>
/// Builds a level template: a sugar disc of separate pieces on a stand over a table, the needle,
/// a bowl over the disc that lifts on the first tap, a character that cheers on a win, fire for a
/// loss, three cameras and a light, with the level's <see cref="SugarManager"/> on the root.
/// Units: the disc has a radius of 3 and is 0.14 thick, thick enough for the physics' contact slop.
/// </summary>
public static class LevelBuilder
{
    public const float DiscRadius = 3f;
    public const float PieceThickness = 0.14f;

    /// <summary>How far the stamped outline lies below the candy's surface.</summary>
    public const float GrooveDepth = 0.035f;

    /// <summary>Height of the disc's underside above the table: the room broken pieces fall through.</summary>
    public const float StandHeight = 0.45f;

    public const float DiscMiddleY = StandHeight + PieceThickness / 2f;
    public const float DiscTopY = StandHeight + PieceThickness;
    public const float Crack = 0.014f;

    /// <summary>A broken piece's mass: heavy enough that the push makes it hop out of its socket, not fly across the disc.</summary>
    public const float PieceMass = 3f;

    public const string SugarTag = "sugar";

    public static string TemplateName(LevelDesign design, int number) => $"Level {number} {design.Name}";

    public static SceneObject Build(LevelDesign design, int number)
    {
        var root = new SceneObject(TemplateName(design, number));
        var manager = root.Add(new SugarManager
        {
            color = design.Palette.Sugar,
            colorTarget = design.Palette.Highlight,
            colorTargetMiddle = design.Palette.HighlightMiddle,
        });

        Scenery.AddLight(root);
        Scenery.AddTable(root);
        Scenery.AddStand(root, DiscRadius, StandHeight);

        var disc = root.CreateChild("Disc");
        disc.Placement.LocalPosition = new Vector3(0, DiscMiddleY, 0);
        var pieces = DiscLayout.Cut(DiscRadius, design.Pitch, Crack, design.Band * design.Pitch, design.Shape.Scaled(design.ShapeScale));
        AddPieces(disc, pieces, design.Palette.Sugar, manager);
        manager.winScore = MathF.Round(manager.targetSugar.Count * design.WinShare);

        var target = new Vector3(0, DiscTopY, 0);
        manager.cam1 = CameraRig.Add(root, "cam1", new Vector3(0, 1.3f, 1.3f), pitchDegrees: 32f, distance: 13f, screenShare: 0.4f, active: false);
        manager.cam2 = CameraRig.Add(root, "cam2", target, pitchDegrees: CameraRig.CarvingPitch, distance: CameraRig.CarvingDistance,
            screenShare: CameraRig.CarvingScreenShare, active: false);
        manager.camUp = CameraRig.Add(root, "camUp", new Vector3(0, DiscTopY, 0.7f), pitchDegrees: 76f, distance: 12.8f, screenShare: 0.53f, active: true);

        // the needle rests at the lower right of the carving view, clear of the disc
        var rest = CameraRig.PointOnScreen(manager.cam2, new Vector2(0.76f, 0.28f), DiscTopY + 0.45f);
        var needle = NeedleBuilder.Build(root, rest);
        needle.Get<Drag>()!.sugarManager = manager;

        manager.bowlupAnim = BowlBuilder.Build(root, DiscRadius, StandHeight);
        manager.characterAnimator = CharacterBuilder.Build(root, new Vector3(-2.45f, 0, DiscRadius + 0.85f), yawDegrees: -28f);
        manager.fire = FireBuilder.Build(root, new Vector3(0, DiscTopY, 0), DiscRadius);
        return root;
    }

    private static void AddPieces(SceneObject disc, List<DiscPiece> pieces, Colour colour, SugarManager manager)
    {
        // whole cells of one kind share a mesh and a point cloud; cut cells have their own
        Mesh? wholeMesh = null, wholeGrooved = null;
        Vector3[]? wholePoints = null, wholeGroovedPoints = null;
        var index = 0;
        foreach (var piece in pieces)
        {
            var grooved = piece.Kind == PieceKind.Target;
            var top = PieceThickness / 2f - (grooved ? GrooveDepth : 0f);
            const float bottom = -PieceThickness / 2f;
            Mesh mesh;
            Vector3[] points;
            if (piece.Whole && grooved)
            {
                wholeGrooved ??= PieceMesh(piece.Outline, bottom, top);
                wholeGroovedPoints ??= ConvexCollider.PrismPoints(piece.Outline, bottom, top);
                (mesh, points) = (wholeGrooved, wholeGroovedPoints);
            }
            else if (piece.Whole)
            {
                wholeMesh ??= PieceMesh(piece.Outline, bottom, top);
                wholePoints ??= ConvexCollider.PrismPoints(piece.Outline, bottom, top);
                (mesh, points) = (wholeMesh, wholePoints);
            }
            else
            {
                mesh = PieceMesh(piece.Outline, bottom, top);
                points = ConvexCollider.PrismPoints(piece.Outline, bottom, top);
            }

            var obj = disc.CreateChild($"sugar {index++} {piece.Kind}");
            obj.Tag = SugarTag;
            obj.Placement.LocalPosition = new Vector3(piece.Centre.X, 0, piece.Centre.Y);
            obj.Add(new MeshView { Mesh = mesh, Material = new Material(colour) });
            obj.Add(new ConvexCollider { points = points, friction = 0.6f });
            obj.Add(new PhysicsBody { isKinematic = true, mass = PieceMass });
            obj.Add(new Sugar());
            (piece.Kind switch
            {
                PieceKind.Target => manager.targetSugar,
                PieceKind.Middle => manager.middleSugar,
                _ => manager.outherSugar,
            }).Add(obj);
        }
    }

    private static Mesh PieceMesh(Vector2[] outline, float bottom, float top)
    {
        var mesh = Mesh.Prism(outline, top - bottom, "sugar piece");
        var shift = (top + bottom) / 2f;
        if (MathF.Abs(shift) < 1e-6f) return mesh;
        var positions = new Vector3[mesh.VertexCount];
        var normals = new Vector3[mesh.VertexCount];
        var uvs = new Vector2[mesh.VertexCount];
        for (var i = 0; i < positions.Length; i++)
        {
            positions[i] = mesh.Positions[i] + new Vector3(0, shift, 0);
            normals[i] = mesh.Normals[i];
            uvs[i] = mesh.UVs[i];
        }
        return new Mesh(positions, normals, mesh.Indices.ToArray(), uvs, "grooved sugar piece");
    }
}
