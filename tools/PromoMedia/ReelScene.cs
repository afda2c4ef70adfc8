using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Game.Content.Effects;
using Game.Content.Levels;

namespace PromoMedia;

/// <summary>
/// Builds a promoted title's reel as a scene of its own: the game's table and tin stand, a disc of the
/// title's colour cut as a level's is, with the title's shape printed on it, a needle, confetti on the
/// camera, the title's name and the call to play. The <see cref="ReelDirector"/> on the root moves it.
/// </summary>
internal static class ReelScene
{
    public const int SceneIndex = 90;

    /// <summary>Fixed seeds, so that every run throws the same confetti.</summary>
    private const int ConfettiSeed = 7;

    public static void Register(World world, PromoTitle title, ClipKind kind) =>
        world.Scenes.Register(SceneIndex, "promo reel", b => Build(b, title, kind));

    private static void Build(SceneBuild b, PromoTitle title, ClipKind kind)
    {
        var root = b.CreateRoot("Reel " + title.Id);
        var director = root.Add(new ReelDirector { kind = kind });

        Scenery.AddLight(root);
        Scenery.AddTable(root);
        Scenery.AddStand(root, LevelBuilder.DiscRadius, LevelBuilder.StandHeight);

        var camera = root.CreateChild("Camera");
        camera.Tag = Camera.MainTag;
        camera.Add(new Camera { FieldOfView = CameraRig.FieldOfView, Background = CameraRig.Backdrop, Near = 0.1f, Far = 200f });
        director.camera = camera;

        var disc = root.CreateChild("Disc");
        disc.Placement.LocalPosition = new Vector3(0, LevelBuilder.DiscMiddleY, 0);
        var shapeGroup = disc.CreateChild("Shape");
        director.shape = shapeGroup;
        AddPieces(disc, shapeGroup, title, director);

        director.needle = AddNeedle(root);

        var confetti = EffectLibrary.Confetti();
        var seed = ConfettiSeed;
        foreach (var emitter in confetti.GetAllInSubtree<Engine.Particles.ParticleEmitter>(includeInactive: true)) emitter.randomSeed = seed++;
        confetti.Active = false;
        camera.AddChild(confetti);
        director.confetti = confetti;

        if (kind != ClipKind.Icon) AddTexts(b.AddRoot(UiSetup.NewCanvas("ReelCanvas")), title, kind, director);
    }

    private static void AddPieces(SceneObject disc, SceneObject shapeGroup, PromoTitle title, ReelDirector director)
    {
        var shape = title.Shape.Scaled(title.ShapeScale);
        var line = Even(OutlinePath.Trace(shape), InkSpacing);
        var pieces = DiscLayout.Cut(LevelBuilder.DiscRadius, title.Pitch, LevelBuilder.Crack, 0.034f, title.Pitch * 0.9f, shape);
        var dot = Mesh.Cylinder(title.Pitch * LevelBuilder.DotShare, 0.004f, 12);
        var ink = new Material(title.Ink);
        var targets = new List<(SceneObject Obj, DiscPiece Piece)>();
        Mesh? whole = null;
        var number = 0;
        foreach (var piece in pieces)
        {
            var mesh = piece.Whole ? whole ??= Mesh.Prism(piece.Outline, LevelBuilder.PieceThickness, "reel piece") : Mesh.Prism(piece.Outline, LevelBuilder.PieceThickness, "reel piece");
            // what lifts out when the line is through: the inside and the line's pieces on its inner side
            var inside = piece.Kind == PieceKind.Middle || (piece.Kind == PieceKind.Target && shape.SignedDistance(piece.Centre) < 0f);
            var obj = (inside ? shapeGroup : disc).CreateChild($"piece {number++} {piece.Kind}");
            obj.Placement.LocalPosition = new Vector3(piece.Centre.X, 0, piece.Centre.Y);
            var material = new Material(title.Candy);
            obj.Add(new MeshView { Mesh = mesh, Material = material });
            if (piece.Kind == PieceKind.Target) targets.Add((obj, piece));
            if (piece.Kind == PieceKind.Target && !inside)
            {
                var share = LapShare(line, piece.Centre);
                // each piece tumbles its own way, but the same way every run
                var angle = share * 17.3f;
                var axis = Vector3.Normalize(new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)));
                director.falling.Add(new ReelPiece(obj, material, title, share, axis));
            }
        }
        // the printed outline goes with the piece under each dot: half falls away, half lifts with the shape
        for (var i = 0; i < line.Count - 1; i++)
        {
            var p = line[i];
            var (owner, at) = targets.MinBy(t => Vector2.DistanceSquared(t.Piece.Centre, p));
            var d = owner.CreateChild("ink");
            d.Placement.LocalPosition = new Vector3(p.X - at.Centre.X, LevelBuilder.PieceThickness / 2f + 0.002f, p.Y - at.Centre.Y);
            d.Add(new MeshView { Mesh = dot, Material = ink });
        }
        director.line = line;
    }

    /// <summary>Distance between the printed outline's dots, a little under their radius so that they run into a line.</summary>
    private const float InkSpacing = 0.05f;

    /// <summary>The traced lap as points <paramref name="spacing"/> apart along it, so that the needle runs it at a steady speed.</summary>
    internal static List<Vector2> Even(List<Vector2> trace, float spacing)
    {
        var even = new List<Vector2> { trace[0] };
        var due = spacing;
        var along = 0f;
        for (var i = 1; i < trace.Count; i++)
        {
            var (a, b) = (trace[i - 1], trace[i]);
            var length = Vector2.Distance(a, b);
            while (length > 0f && along + length >= due)
            {
                even.Add(Vector2.Lerp(a, b, (due - along) / length));
                due += spacing;
            }
            along += length;
        }
        even.Add(trace[^1]);
        return even;
    }

    /// <summary>The share of the lap (0 at its start) at the outline's point nearest <paramref name="p"/>.</summary>
    private static float LapShare(List<Vector2> line, Vector2 p)
    {
        var best = 0;
        for (var i = 1; i < line.Count; i++)
            if (Vector2.DistanceSquared(line[i], p) < Vector2.DistanceSquared(line[best], p)) best = i;
        return best / (float)(line.Count - 1);
    }

    /// <summary>The game's needle, drawn the same way, without the controls a player's needle has.</summary>
    private static SceneObject AddNeedle(SceneObject root)
    {
        var needle = root.CreateChild("Needle");
        var body = needle.CreateChild("body");
        var steel = new Material(NeedleBuilder.Steel);
        var tip = body.CreateChild("tip");
        tip.Placement.LocalPosition = new Vector3(0, 0.11f, 0);
        tip.Placement.LocalEulerAngles = new Vector3(180f, 0, 0);
        tip.Add(new MeshView { Mesh = Mesh.Cone(0.035f, 0.22f, 12), Material = steel, Batched = false });
        var shaft = body.CreateChild("shaft");
        shaft.Placement.LocalPosition = new Vector3(0, 0.22f + 0.85f, 0);
        shaft.Add(new MeshView { Mesh = Mesh.Cylinder(0.035f, 1.7f, 12), Material = steel, Batched = false });
        var bead = body.CreateChild("bead");
        bead.Placement.LocalPosition = new Vector3(0, 2.02f, 0);
        bead.Add(new MeshView { Mesh = Mesh.Sphere(0.14f, 16, 10), Material = new Material(NeedleBuilder.Bead), Batched = false });
        return needle;
    }

    private static void AddTexts(SceneObject canvas, PromoTitle title, ClipKind kind, ReelDirector director)
    {
        var square = kind == ClipKind.EndCard;
        director.titleNode = Caption(canvas, "Title", title.Name, square ? 150f : 120f, anchorY: 1f, offset: square ? -190f : -230f, Colour.White);
        director.callNode = Caption(canvas, "Call", square ? "PLAY NOW" : "Tap to play!", square ? 130f : 96f, anchorY: 0f, offset: square ? 330f : 600f,
            Colour.FromHex("#FFE45C"));
        director.callText = director.callNode.Get<UiText>();
    }

    private static SceneObject Caption(SceneObject canvas, string name, string text, float size, float anchorY, float offset, Colour colour)
    {
        var node = canvas.CreateNode(name);
        var rect = node.Rect();
        rect.AnchorMin = new Vector2(0f, anchorY);
        rect.AnchorMax = new Vector2(1f, anchorY);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(-60f, size * 1.6f);
        rect.AnchoredPosition = new Vector2(0f, offset);
        node.Add(new UiText { text = text, fontSize = size, bold = true, alignment = UiAlignment.Centre, colour = colour, widthOverflow = WidthOverflow.Overflow });
        node.Add(new UiShadow { effectColour = new Colour(0.1f, 0.04f, 0.02f, 0.7f), effectDistance = new Vector2(6f, -6f) });
        return node;
    }
}
