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

    /// <summary>
    /// Depth of a piece's collider below the candy's top. Only the top takes rays, so a tip over an
    /// open groove passes through to the table instead of catching the side of the next piece.
    /// </summary>
    public const float ColliderDepth = 0.03f;

    /// <summary>Radius of the printed outline's dots, as a share of the pitch; neighbouring dots overlap into a line.</summary>
    public const float DotShare = 0.3f;

    /// <summary>Height of the disc's underside above the table: the room broken pieces fall through.</summary>
    public const float StandHeight = 0.45f;

    public const float DiscMiddleY = StandHeight + PieceThickness / 2f;
    public const float DiscTopY = StandHeight + PieceThickness;
    public const float Crack = 0.014f;

    /// <summary>A broken piece's mass: heavy enough that the push makes it hop out of its socket, not fly across the disc.</summary>
    public const float PieceMass = 3f;

    public const string SugarTag = "sugar";

    /// <summary>
    /// Pixels of line a target must have across it to be one the shape is freed from: a tip that
    /// sways a little may never touch a corner the line only clips, and the shape comes out without it.
    /// </summary>
    public const float LineMinimum = 3f;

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

        // the carving camera first: the pieces' resistances are counted in what it shows
        var target = new Vector3(0, DiscTopY, 0);
        manager.cam1 = CameraRig.Add(root, "cam1", new Vector3(0, 1.3f, 1.3f), pitchDegrees: 43f, distance: 12.5f, screenShare: 0.42f, active: false);
        manager.cam2 = CameraRig.Add(root, "cam2", target, pitchDegrees: CameraRig.CarvingPitch, distance: CameraRig.CarvingDistance,
            screenShare: CameraRig.CarvingScreenShare, active: false);
        manager.camUp = CameraRig.Add(root, "camUp", new Vector3(0, DiscTopY, 0.7f), pitchDegrees: 76f, distance: 12.8f, screenShare: 0.53f, active: true);

        var disc = root.CreateChild("Disc");
        disc.Placement.LocalPosition = new Vector3(0, DiscMiddleY, 0);
        var shape = design.Shape.Scaled(design.ShapeScale);
        var pieces = DiscLayout.Cut(DiscRadius, design.Pitch, Crack, design.Tolerance, design.Ring, shape, design.Pattern);
        var payoff = new LevelPayoff { manager = manager };
        AddPieces(disc, pieces, design, shape, OutlinePath.Trace(shape), manager, payoff, new CarvingView(manager.cam2.Get<Camera>()!));
        disc.Add(new FallAway());
        manager.winScore = MathF.Max(1f, payoff.linePieces.Count - design.Slack);

        // the needle rests on the tin ring at the right of the carving view, clear of the hint and the buttons
        var rest = CameraRig.PointOnScreen(manager.cam2, new Vector2(0.8f, 0.5f), DiscTopY + 0.2f);
        var needle = NeedleBuilder.Build(root, rest);
        needle.Get<Drag>()!.sugarManager = manager;
        payoff.needle = needle.Get<Drag>();
        root.Add(payoff);

        manager.bowlupAnim = BowlBuilder.Build(root, DiscRadius, StandHeight);
        manager.characterAnimator = CharacterBuilder.Build(root, new Vector3(-2.55f, 0, DiscRadius + 0.25f), yawDegrees: -32f);
        manager.fire = FireBuilder.Build(root, new Vector3(0, DiscTopY, 0), DiscRadius);
        return root;
    }

    /// <summary>Screen lengths on the carving camera at the candy's top, for a 540 x 960 screen.</summary>
    private sealed class CarvingView(Camera camera)
    {
        private static readonly Vector2 Size = new(Engine.Device.Screen.DefaultWidth, Engine.Device.Screen.DefaultHeight);

        public Vector2 At(Vector2 disc)
        {
            var s = camera.ProjectToScreen(new Vector3(disc.X, DiscTopY, disc.Y), Size);
            return new Vector2(s.X, s.Y);
        }

        public float Length(Vector2 a, Vector2 b) => Vector2.Distance(At(a), At(b));

        /// <summary>The point of the candy's top that shows at <paramref name="screen"/>.</summary>
        public Vector2 Back(Vector2 screen)
        {
            var ray = camera.RayThroughScreenPoint(screen, Size);
            var p = ray.At((DiscTopY - ray.Origin.Y) / ray.Direction.Y);
            return new Vector2(p.X, p.Z);
        }
    }

    private static void AddPieces(SceneObject disc, List<DiscPiece> pieces, LevelDesign design, SugarShape shape, List<Vector2> line, SugarManager manager,
        LevelPayoff payoff, CarvingView view)
    {
        // whole cells share a mesh and a point cloud; cut cells have their own
        const float top = PieceThickness / 2f;
        Mesh? wholeMesh = null;
        Vector3[]? wholePoints = null;
        var dot = Mesh.Cylinder(design.Pitch * DotShare, 0.004f, 12);
        var ink = new Material(design.Palette.Line);
        // a piece's width on screen, across and along the view, at the disc's middle
        var pitchPixels = (view.Length(Vector2.Zero, new Vector2(design.Pitch, 0)) + view.Length(Vector2.Zero, new Vector2(0, design.Pitch))) / 2f;
        var (crossings, touched) = LineCrossings(pieces, line, design.Pitch, view);
        // the wear a careful tip gives a piece in one lap, per pixel of line across it
        var perPixel = Drag.WearPerSecond / LevelDesign.DesignSpeed * design.Laps;
        var inside = Drag.WearPerSecond * pitchPixels / LevelDesign.DragAcrossSpeed / design.Fragility;
        var index = 0;
        foreach (var piece in pieces)
        {
            Mesh mesh;
            Vector3[] points;
            if (piece.Whole)
            {
                wholeMesh ??= Mesh.Prism(piece.Outline, PieceThickness, "sugar piece");
                wholePoints ??= ConvexCollider.PrismPoints(piece.Outline, top - ColliderDepth, top);
                (mesh, points) = (wholeMesh, wholePoints);
            }
            else
            {
                mesh = Mesh.Prism(piece.Outline, PieceThickness, "sugar piece");
                points = ConvexCollider.PrismPoints(piece.Outline, top - ColliderDepth, top);
            }

            var number = index++;
            var crossed = crossings[number];
            var obj = disc.CreateChild($"sugar {number} {piece.Kind}");
            obj.Tag = SugarTag;
            obj.Placement.LocalPosition = new Vector3(piece.Centre.X, 0, piece.Centre.Y);
            obj.Add(new MeshView { Mesh = mesh, Material = new Material(design.Palette.Sugar) });
            obj.Add(new ConvexCollider { points = points, friction = 0.6f });
            obj.Add(new PhysicsBody { isKinematic = true, mass = PieceMass });
            var resistance = piece.Kind switch
            {
                PieceKind.Middle => inside,
                PieceKind.Target when crossed >= LineMinimum => perPixel * crossed * Grain(number),
                _ => perPixel * pitchPixels * Grain(number),
            };
            obj.Add(new Sugar { resistance = resistance });
            LevelPayoff.AddCrack(obj);
            if (piece.Kind == PieceKind.Target) PrintLine(obj, piece, shape, dot, ink);
            var list = piece.Kind switch
            {
                PieceKind.Target => manager.targetSugar,
                PieceKind.Middle => manager.middleSugar,
                PieceKind.Outer => manager.outherSugar,
                _ => null,
            };
            list?.Add(obj);
            if (piece.Kind == PieceKind.Target && crossed >= LineMinimum) payoff.linePieces.Add(obj);
            // what lifts out when the line is through: the inside, and the targets on the inner side of the line
            else if (piece.Kind == PieceKind.Middle || (piece.Kind == PieceKind.Target && shape.SignedDistance(piece.Centre) < 0f))
            {
                payoff.shapePieces.Add(obj);
                // a careful tip never wears these: a scar there is a slip
                if (!touched[number] && Nearest(piece, shape) > (CarefulSway + 0.5f) * design.Pitch / pitchPixels) payoff.scarPieces.Add(obj);
            }
        }
    }

    /// <summary>Pixels to each side of the line a careful tip sways: the crossings are the least over such sways.</summary>
    public const float CarefulSway = 2f;

    /// <summary>
    /// How much of the line (pixels on the carving camera) runs across each piece, at the least over a
    /// careful tip's ways of swaying to either side (held to one side, or weaving at a few paces): such
    /// a tip spends at least that long on it each lap, so its resistance follows, and a piece the line
    /// only clips at a corner gives way in as many laps as one it runs through.
    /// </summary>
    /// <returns>The least crossing of each piece, and whether any sway crosses it at all.</returns>
    private static (float[] Least, bool[] Touched) LineCrossings(List<DiscPiece> pieces, List<Vector2> line, float pitch, CarvingView view)
    {
        var onScreen = line.Select(view.At).ToArray();
        var along = new float[onScreen.Length];
        for (var i = 1; i < onScreen.Length; i++) along[i] = along[i - 1] + Vector2.Distance(onScreen[i - 1], onScreen[i]);
        var sways = new List<Func<float, float>>();
        foreach (var held in new[] { -CarefulSway, -CarefulSway / 2f, 0f, CarefulSway / 2f, CarefulSway }) sways.Add(_ => held);
        foreach (var period in new[] { 50f, 70f, 90f })
            for (var q = 0; q < 4; q++)
            {
                var phase = q * MathF.PI / 2f;
                sways.Add(s => CarefulSway * MathF.Sin(2f * MathF.PI * s / period + phase));
            }
        var grid = new Dictionary<(int, int), List<int>>();
        for (var k = 0; k < pieces.Count; k++)
        {
            var key = ((int)MathF.Floor(pieces[k].Centre.X / pitch), (int)MathF.Floor(pieces[k].Centre.Y / pitch));
            if (!grid.TryGetValue(key, out var cell)) grid[key] = cell = new List<int>();
            cell.Add(k);
        }
        var touched = new bool[pieces.Count];
        var least = new float[pieces.Count];
        Array.Fill(least, float.MaxValue);
        var crossed = new float[pieces.Count];
        var aside = new Vector2[onScreen.Length];
        foreach (var sway in sways)
        {
            Array.Clear(crossed);
            // the line moved aside on the screen, where the tip sways, and back onto the candy
            for (var i = 0; i < onScreen.Length; i++)
            {
                var dir = onScreen[Math.Min(i + 1, onScreen.Length - 1)] - onScreen[Math.Max(i - 1, 0)];
                var normal = dir.LengthSquared() < 1e-9f ? Vector2.Zero : Vector2.Normalize(new Vector2(-dir.Y, dir.X));
                aside[i] = onScreen[i] + normal * sway(along[i]);
            }
            for (var i = 1; i < onScreen.Length; i++)
            {
                var mid = view.Back((aside[i - 1] + aside[i]) / 2f);
                var k = PieceAt(pieces, grid, mid, pitch);
                if (k >= 0) crossed[k] += Vector2.Distance(aside[i - 1], aside[i]);
            }
            for (var k = 0; k < least.Length; k++)
            {
                least[k] = MathF.Min(least[k], crossed[k]);
                touched[k] |= crossed[k] > 0f;
            }
        }
        return (least, touched);
    }

    private static int PieceAt(List<DiscPiece> pieces, Dictionary<(int, int), List<int>> grid, Vector2 p, float pitch)
    {
        var cx = (int)MathF.Floor(p.X / pitch);
        var cy = (int)MathF.Floor(p.Y / pitch);
        for (var dx = -1; dx <= 1; dx++)
            for (var dy = -1; dy <= 1; dy++)
            {
                if (!grid.TryGetValue((cx + dx, cy + dy), out var cell)) continue;
                foreach (var k in cell)
                {
                    var offset = p - pieces[k].Centre;
                    if (offset.LengthSquared() < pitch * pitch && Inside(pieces[k].Outline, offset)) return k;
                }
            }
        return -1;
    }

    /// <summary>
    /// How much harder or softer than the level's line one piece is (0.9 to 1.1, the same for the
    /// same piece every time): the line gives way piece by piece rather than all in one frame.
    /// </summary>
    public static float Grain(int index)
    {
        var h = (uint)index * 2654435761u;
        h ^= h >> 15;
        h *= 2246822519u;
        h ^= h >> 13;
        return 0.9f + 0.2f * (h / (float)uint.MaxValue);
    }

    /// <summary>How near the piece comes to the outline, from its corners and its edges' midpoints.</summary>
    private static float Nearest(DiscPiece piece, SugarShape shape)
    {
        var near = MathF.Abs(shape.SignedDistance(piece.Centre));
        var outline = piece.Outline;
        for (var i = 0; i < outline.Length; i++)
        {
            var a = piece.Centre + outline[i];
            var m = piece.Centre + (outline[i] + outline[(i + 1) % outline.Length]) / 2f;
            near = MathF.Min(near, MathF.Min(MathF.Abs(shape.SignedDistance(a)), MathF.Abs(shape.SignedDistance(m))));
        }
        return near;
    }

    private static bool Inside(Vector2[] convex, Vector2 p)
    {
        for (var i = 0; i < convex.Length; i++)
        {
            var a = convex[i];
            var b = convex[(i + 1) % convex.Length];
            if ((b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X) < 0f) return false;
        }
        return true;
    }

    /// <summary>
    /// A dot of ink where the outline passes the piece: the dots of neighbouring targets run
    /// together into the stamped line, and each leaves with its piece.
    /// </summary>
    private static void PrintLine(SceneObject piece, DiscPiece layout, SugarShape shape, Mesh dot, Material ink)
    {
        var at = OutlinePath.ClosestOnOutline(shape, layout.Centre) - layout.Centre;
        // kept on the piece so that it never hangs over a neighbour
        var reach = layout.Outline.Min(p => p.Length()) * 0.55f;
        if (at.Length() > reach) at = Vector2.Normalize(at) * reach;
        var obj = piece.CreateChild("line");
        obj.Placement.LocalPosition = new Vector3(at.X, PieceThickness / 2f + 0.002f, at.Y);
        obj.Add(new MeshView { Mesh = dot, Material = ink });
    }
}
