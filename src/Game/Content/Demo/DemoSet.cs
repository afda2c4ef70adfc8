/*
 * Populates a scene root with the demo's lights, table, props, effects and cameras, and wires the
 * parts that must react later into a DemoController. Build is the entry point and runs the private
 * helpers once each or per prop; they share no mutable state except the controller, whose lists
 * they fill. What happens after that is driven by the components attached here, such as DemoPiece
 * on each piece and DemoShadow on each patch. The layout takes the table surface as y = 0, with
 * the front at negative z, where the cameras stand.
 */
using System.Numerics;
using Engine.Core;
using Engine.Particles;
using Engine.Physics;
using Engine.Rendering;

namespace Game.Content.Demo;

/// <summary>
/// The 3D half of the demo: a plank table lit warm from the front, a honeycomb of candy pieces on
/// it (kinematic, with convex colliders), a patch of shade under each, two candles burning at the
/// back, two confetti cannons at the front, the landing sparks and the two cameras.
/// </summary>
public static class DemoSet
{
    /// <summary>
    /// Distance from the centre to a corner, not to a flat side: across the flats a piece measures
    /// √3 × 0.42, about 0.73.
    /// </summary>
    public const float PieceRadius = 0.42f;
    public const float PieceHeight = 0.32f;

    /// <summary>Honeycomb rings around the middle piece: 3 gives 37 pieces.</summary>
    public const int Rings = 3;

    public const float TableWidth = 9.6f;
    public const float TableDepth = 9f;

    /// <summary>The collider is a thick block whose top is the table surface (y = 0), so nothing falls through.</summary>
    public const float TableThickness = 2f;

    public static readonly Colour Background = Colour.FromHex("#F2C9A0");

    /// <summary>
    /// The direction the light travels, not where it comes from. The sun's rotation and every
    /// DemoShadow use this one value, so the patches fall on the side away from the light.
    /// </summary>
    public static readonly Vector3 SunDirection = Vector3.Normalize(new Vector3(0.35f, -0.8f, 0.5f));

    private static readonly Colour[] Candy =
    [
        Colour.FromHex("#F24E63"), // strawberry
        Colour.FromHex("#FF8A2B"), // tangerine
        Colour.FromHex("#FFC93C"), // lemon
        Colour.FromHex("#F27EB5"), // bubblegum
        Colour.FromHex("#3CC496"), // mint
        Colour.FromHex("#9F6CE0"), // grape
        Colour.FromHex("#4BA3F0"), // blueberry
    ];

    private static readonly Colour TableEdge = Colour.FromHex("#7A4A2B");
    private static readonly Colour Wax = Colour.FromHex("#FFF3DC");
    private static readonly Colour Brass = Colour.FromHex("#D9A441");
    private static readonly Colour Cannon = Colour.FromHex("#E04F5F");

    /// <summary>
    /// Expects a controller whose lists are still empty and a root at the world origin: most
    /// objects are placed locally, but the cameras are placed in world space and the shadows lie at
    /// world height 0.
    /// </summary>
    public static void Build(SceneObject root, DemoController controller)
    {
        AddLights(root);
        controller.table = AddTable(root);
        AddPieces(root, controller);
        AddCandle(root, "Candle Left", new Vector3(-3.5f, 0f, 3.2f));
        AddCandle(root, "Candle Right", new Vector3(3.5f, 0f, 3.2f));
        controller.confetti.Add(AddCannon(root, "Confetti Left", new Vector3(-3.3f, 0f, -1.1f), inward: 1f));
        controller.confetti.Add(AddCannon(root, "Confetti Right", new Vector3(3.3f, 0f, -1.1f), inward: -1f));

        var sparks = root.CreateChild("Sparks");
        var emitter = ParticlePresets.Sparks();
        // Set before the emitter is added, so adding it to a live scene doesn't set off the burst;
        // the controller keeps the reference for firing it later.
        emitter.playOnEnable = false;
        emitter.bursts = new List<ParticleBurst> { new(0f, 36) };
        emitter.startSpeed = new FloatRange(1.6f, 3.4f);
        emitter.coneAngle = 75f;
        controller.sparks = sparks.Add(emitter);

        // The order of these calls matters: the first camera added is the one that starts active.
        AddCamera(root, controller, "Overview Camera", "Overview", new Vector3(0f, 10.5f, -10.5f), new Vector3(0f, -0.9f, 0.4f), 52f);
        AddCamera(root, controller, "Close-up Camera", "Close-up", new Vector3(6.4f, 4.4f, -9.6f), new Vector3(-0.5f, -0.5f, 0.6f), 40f);
    }

    private static void AddLights(SceneObject root)
    {
        var sun = root.CreateChild("Sun");
        sun.Placement.Rotation = Rotations.LookRotation(SunDirection, Vector3.UnitY);
        sun.Add(new Light { Colour = new Colour(1f, 0.93f, 0.82f), Intensity = 0.74f });
        // a faint orange fill from the candles' side keeps the far faces from going flat
        var fill = root.CreateChild("Candle Glow");
        fill.Placement.Rotation = Rotations.LookRotation(Vector3.Normalize(new Vector3(-0.55f, -0.35f, -0.75f)), Vector3.UnitY);
        fill.Add(new Light { Colour = new Colour(1f, 0.66f, 0.4f), Intensity = 0.22f });
    }

    private static SceneObject AddTable(SceneObject root)
    {
        var table = root.CreateChild("Table");
        // The box is centred half its thickness down, at y = -1, so it spans -2 to 0 and its top
        // meets the visible plane.
        table.Add(new BoxCollider
        {
            size = new Vector3(TableWidth, TableThickness, TableDepth),
            centre = new Vector3(0f, -TableThickness / 2f, 0f),
            friction = 0.7f,
            bounciness = 0.45f,
        });
        var top = table.CreateChild("Top");
        top.Add(new MeshView { Mesh = Mesh.Plane(TableWidth, TableDepth), Material = new Material(Colour.White) { Texture = WoodTexture.TableTop } });
        // The slab's top ends at -0.19 + 0.18 = -0.01, just under the textured plane, so the two
        // surfaces don't flicker through each other. The legs reach up to -0.35 and overlap the
        // slab's underside at -0.37, leaving no gap.
        table.CreateShape("Slab", Mesh.Box(TableWidth + 0.08f, 0.36f, TableDepth + 0.08f), TableEdge, new Vector3(0f, -0.19f, 0f));
        var leg = Mesh.Box(0.5f, 5f, 0.5f);
        foreach (var (x, z) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
        {
            table.CreateShape("Leg", leg, TableEdge, new Vector3(x * (TableWidth / 2f - 0.6f), -2.85f, z * (TableDepth / 2f - 0.6f)));
        }
        return table;
    }

    private static void AddPieces(SceneObject root, DemoController controller)
    {
        var pieces = root.CreateChild("Pieces");
        var shadows = root.CreateChild("Shadows");
        var mesh = Mesh.HexPrism(PieceRadius, PieceHeight);
        var shadowMesh = Mesh.HexPrism(PieceRadius * 1.16f, 0.002f);
        var outline = new Vector2[6];
        for (var i = 0; i < 6; i++)
        {
            // Corners start on the +x axis, so flat sides face ±z. The column and row steps used
            // for the honeycomb hold only for this orientation.
            var a = i * MathF.PI / 3f;
            outline[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * PieceRadius;
        }
        var points = ConvexCollider.PrismPoints(outline, -PieceHeight / 2f, PieceHeight / 2f);
        // centre to centre across a shared edge, with a small gap
        var spacing = PieceRadius + 0.035f;
        var n = 0;
        for (var q = -Rings; q <= Rings; q++)
        {
            // Clipping r by q cuts the grid to a hexagon. With three rings, q = -3 allows r from 0
            // to 3 (4 pieces) and q = 0 allows -3 to 3 (7), giving 4+5+6+7+6+5+4 = 37.
            for (var r = Math.Max(-Rings, -q - Rings); r <= Math.Min(Rings, -q + Rings); r++)
            {
                // Hex distance from the middle piece: 0 at the centre, Rings on the rim. For q =
                // 2, r = -3 the largest of 2, 3 and 1 gives ring 3.
                var ring = Math.Max(Math.Abs(q), Math.Max(Math.Abs(r), Math.Abs(q + r)));
                // Here spacing acts as the corner radius of a slightly larger hexagon, 0.455.
                // Neighbouring centres are therefore √3 × 0.455, about 0.79, apart, which leaves
                // roughly 0.06 between flat sides.
                var x = 1.5f * spacing * q;
                var z = MathF.Sqrt(3f) * spacing * (r + q / 2f);
                var piece = pieces.CreateChild($"Piece {n++}");
                piece.Placement.LocalPosition = new Vector3(x, PieceHeight / 2f, z);
                // The sum can be negative, hence Modulo: q = -3, r = 0 gives -6 + 0 + 3 = -3,
                // which becomes index 4, mint.
                var colour = Candy[Modulo(q * 2 + r * 3 + ring, Candy.Length)];
                piece.Add(new MeshView { Mesh = mesh, Material = new Material(colour) });
                piece.Add(new ConvexCollider { points = points, friction = 0.6f, bounciness = 0.45f });
                // Kinematic from the start, so gravity and contacts don't shift the honeycomb
                // while a piece sits in its slot.
                var body = piece.Add(new PhysicsBody { isKinematic = true, mass = 1f });
                var demo = piece.Add(new DemoPiece { body = body, controller = controller });
                // Only the rim is handed to the controller: 18 of the 37 pieces. The inner ones
                // still get a body and a DemoPiece.
                if (ring == Rings) controller.pieces.Add(demo);

                var shadow = shadows.CreateChild($"Shadow {n}");
                // Each patch needs a material of its own because DemoShadow rewrites the
                // material's alpha as its piece rises; a shared one would fade all patches
                // together. The mesh can be shared, since spreading is done by scale.
                shadow.Add(new MeshView { Mesh = shadowMesh, Material = new Material(new Colour(0.23f, 0.11f, 0.04f, 0.38f)) { Lit = false } });
                shadow.Add(new DemoShadow { target = piece.Placement, lightDirection = SunDirection });
            }
        }
    }

    private static void AddCandle(SceneObject root, string name, Vector3 at)
    {
        var candle = root.CreateChild(name);
        candle.Placement.LocalPosition = at;
        candle.CreateShape("Dish", Mesh.Cylinder(0.36f, 0.06f, 28), Brass, new Vector3(0f, 0.03f, 0f));
        // Parts are stacked by centre height: the dish ends at 0.06, the wax runs from there to
        // 0.76, and the wick reaches about 0.845, just past the flame's origin.
        candle.CreateShape("Wax", Mesh.Cylinder(0.17f, 0.7f, 24), Wax, new Vector3(0f, 0.41f, 0f));
        candle.CreateShape("Wick", Mesh.Cylinder(0.015f, 0.09f, 6), Colour.FromHex("#3A2418"), new Vector3(0f, 0.8f, 0f));

        var flame = candle.CreateChild("Flame");
        flame.Placement.LocalPosition = new Vector3(0f, 0.84f, 0f);
        // the preset is a flame a unit across: a candle's is a fifth of that
        var fire = ParticlePresets.Fire();
        fire.radius = 0.03f;
        fire.startSize = new FloatRange(0.09f, 0.15f);
        fire.startSpeed = new FloatRange(0.18f, 0.34f);
        fire.startLifetime = new FloatRange(0.35f, 0.6f);
        // At most 45 × 0.6 = 27 particles are alive at once, well under the cap of 60, so the
        // flame isn't starved.
        fire.emissionRate = 45f;
        fire.maxParticles = 60;
        flame.Add(fire);
    }

    /// <summary>
    /// The inward sign is +1 for the left cannon and -1 for the right. It flips the roll about z,
    /// so a cannon at negative x leans towards positive x and the other mirrors it. Returns the
    /// emitter, idle until something plays it.
    /// </summary>
    private static ParticleEmitter AddCannon(SceneObject root, string name, Vector3 at, float inward)
    {
        var cannon = root.CreateChild(name);
        cannon.Placement.LocalPosition = at;
        // aimed up and in over the table
        cannon.Placement.Rotation = Rotations.FromEulerDegrees(12f, 0f, -26f * inward);
        cannon.CreateShape("Tube", Mesh.Cylinder(0.16f, 0.6f, 20), Cannon, new Vector3(0f, 0.3f, 0f));
        cannon.CreateShape("Rim", Mesh.Cylinder(0.19f, 0.06f, 20), Colour.FromHex("#FFD25C"), new Vector3(0f, 0.62f, 0f));
        var mouth = cannon.CreateChild("Mouth");
        mouth.Placement.LocalPosition = new Vector3(0f, 0.66f, 0f);
        var emitter = ParticlePresets.Confetti();
        emitter.playOnEnable = false;
        emitter.radius = 0.12f;
        emitter.coneAngle = 20f;
        emitter.startSpeed = new FloatRange(5f, 8f);
        // seen from across the table: bigger paper than the preset's
        emitter.startSize = new FloatRange(0.13f, 0.2f);
        emitter.bursts = new List<ParticleBurst> { new(0f, 110) };
        return mouth.Add(emitter);
    }

    /// <summary>
    /// Every camera carries the main tag, so the active flag alone decides which one is in use; a
    /// switch must turn one off as it turns another on. The cameras and cameraNames lists run in
    /// parallel, so an entry added to one needs its partner at the same index.
    /// </summary>
    private static void AddCamera(SceneObject root, DemoController controller, string name, string caption, Vector3 position, Vector3 lookAt, float fieldOfView)
    {
        var obj = root.CreateChild(name);
        obj.Tag = Camera.MainTag;
        // the first camera starts active, the others wait for a switch
        obj.Active = controller.cameras.Count == 0;
        obj.Placement.Position = position;
        // Must follow the position, because the rotation is worked out from where the camera
        // stands.
        obj.Placement.LookAt(lookAt, Vector3.UnitY);
        obj.Add(new Camera { FieldOfView = fieldOfView, Background = Background, Near = 0.1f, Far = 80f });
        controller.cameras.Add(obj);
        controller.cameraNames.Add(caption);
    }

    /// <summary>
    /// Remainder that stays in 0 to m - 1 for a negative a, where C#'s % would keep the sign and
    /// index outside the array. Requires m &gt; 0.
    /// </summary>
    private static int Modulo(int a, int m) => ((a % m) + m) % m;
}
